/// <summary>Reads the bytes of one hot-update or metadata file for the script hot update.</summary>
public interface IScriptHotUpdate
{
    /// <summary>Reads the file for <paramref name="dllFileName"/> and hands its bytes to <paramref name="processor"/>; a file that cannot be read is skipped.</summary>
    FrameTask ReadDllBytes_IE(string dllFileName, Action<byte[]> processor);
}
