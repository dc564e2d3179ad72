namespace Launcher.Tools.PackTool;

/// <summary>
/// The kinds of file of a release tree, in the order they go to an object store: a manifest must
/// never be served before the archives it names, nor before the signature that matches it.
/// </summary>
public enum UploadStage
{
    /// <summary>"packs/{pack}-{AssetVer}.zip": named by content, never changed once written.</summary>
    Archive,

    /// <summary>"history/{sequence}.json" and its signature.</summary>
    History,

    /// <summary>"HotUpdateConfig.json.sig".</summary>
    Signature,

    /// <summary>"HotUpdateConfig.json".</summary>
    Manifest,
}
