namespace Engine.Web;

/// <summary>The body a request sends.</summary>
public sealed class UploadHandler
{
    /// <summary>Sends these bytes with this content type.</summary>
    public UploadHandler(byte[] data, string contentType)
    {
        Data = data;
        ContentType = contentType;
    }

    /// <summary>The body.</summary>
    public byte[] Data { get; }

    /// <summary>The "Content-Type" sent with it.</summary>
    public string ContentType { get; }
}
