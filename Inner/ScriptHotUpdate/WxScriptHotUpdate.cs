using Bridge.FileSystem;

/// <summary>The mini-game variant: the data folder's "HotUpdateDlls" only.</summary>
public sealed class WxScriptHotUpdate : IScriptHotUpdate
{
    /// <inheritdoc />
    public FrameTask ReadDllBytes_IE(string dllFileName, Action<byte[]> processor)
    {
        string path = ScriptHotUpdate.DownloadedDllPath(dllFileName);
        yield return FileSystem.Current.ReadAllBytesAsync(path, processor);
    }
}
