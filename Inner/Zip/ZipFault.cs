namespace Framework.Inner;

/// <summary>Why an archive could not be read, as far as the reader can tell.</summary>
public enum ZipFault
{
    /// <summary>Its bytes are not what its headers say: damaged in transfer or on disk, or cut short.</summary>
    Damaged,

    /// <summary>The password does not open its encrypted entries.</summary>
    WrongPassword,

    /// <summary>Its entries are encrypted and no password was given.</summary>
    NoPassword,

    /// <summary>Encrypted in a way this launcher does not read (only the zip format's traditional encryption is read).</summary>
    UnsupportedEncryption,

    /// <summary>An entry this launcher never writes: a name with a control character, or a symbolic link.</summary>
    RefusedEntry,

    /// <summary>Compressed in a way this launcher does not read (only stored and deflated entries are read).</summary>
    UnsupportedCompression,
}
