using Bridge.FileSystem;

/// <summary>Reads from the data folder's "HotUpdateDlls", falling back to the package's copy.</summary>
public sealed class AppScriptHotUpdate : IScriptHotUpdate
{
    /// <inheritdoc />
    public FrameTask ReadDllBytes_IE(string dllFileName, Action<byte[]> processor)
    {
        string path = ScriptHotUpdate.DownloadedDllPath(dllFileName);
        if (!FileSystem.Current.FileExist(path))
        {
            path = FileSystem.Current.GetStreamingAssetFilePath(ScriptHotUpdate.DllFolder + "/" + dllFileName + ".bytes");
        }

        yield return FileSystem.Current.ReadAllBytesAsync(path, processor);
    }
}
