namespace Framework.Inner;

/// <summary>A file that an unpacking wrote, with the MD5 of the bytes it wrote.</summary>
/// <param name="Name">The entry's name, relative to the output folder with "/".</param>
/// <param name="Size">Its bytes.</param>
/// <param name="Md5">The MD5 of those bytes, in lower-case hexadecimal.</param>
internal sealed record UnpackedFile(string Name, long Size, string Md5);
