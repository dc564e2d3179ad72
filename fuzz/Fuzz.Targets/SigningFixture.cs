namespace Launcher.Fuzz;

/// <summary>
/// The release key the signature target trusts, made for the fuzz targets alone. Its private half
/// signed the committed seeds and was then thrown away: new signed seeds need a new pair (the
/// seeds command with --signing-key), and this key replaced by its public half.
/// </summary>
public static class SigningFixture
{
    /// <summary>The trusted public key (base64 SubjectPublicKeyInfo).</summary>
    public const string PublicKey = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEe64y8cFyZDnbIZwC48WXYDD5Srr6FoBHYAmeK/+pwLeyrHaoft9IblkzvelfIzFjmXkcsj/sjsdbqnQEhmCZhw==";
}
