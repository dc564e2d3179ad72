namespace Framework.Inner;

/// <summary>Which implementation decrypts the entries that the native inflater reads.</summary>
internal enum ZipDecryption
{
    /// <summary>Our decryptor; the one every public call uses.</summary>
    Fast,

    /// <summary>The zip library's own decryptor, kept so the benchmark can compare the two.</summary>
    Library,
}
