using System.Text.Json.Serialization;

/// <summary>The expected digest of one file of a resource pack.</summary>
public class File2MD5Code
{
    /// <summary>Path of the file relative to the pack's folder; may hold sub-folders.</summary>
    public string fileName;

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits, compared as text.</summary>
    public string md5Code;

    /// <summary>Makes the record from both values.</summary>
    [JsonConstructor]
    public File2MD5Code(string fileName, string md5Code)
    {
        this.fileName = fileName;
        this.md5Code = md5Code;
    }
}
