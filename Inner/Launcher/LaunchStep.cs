/// <summary>The steps of the launch road, in the order a first start passes them.</summary>
public enum LaunchStep
{
    /// <summary>The adapters and the SDK's start, before the loading screen.</summary>
    Start,

    /// <summary>The three configurations and the choice of packs.</summary>
    Configuration,

    /// <summary>The downloads of the changed packs.</summary>
    Download,

    /// <summary>Waiting for the downloaded packs to unpack.</summary>
    Unpack,

    /// <summary>The MD5 check of every pack and the writing of the cached configuration.</summary>
    Verify,

    /// <summary>Loading the metadata images and the game's code.</summary>
    ScriptLoad,

    /// <summary>Opening the start bundle.</summary>
    StartBundle,

    /// <summary>Creating the game's root objects.</summary>
    HandOver,
}
