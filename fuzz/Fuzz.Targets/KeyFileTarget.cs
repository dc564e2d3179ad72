using System.Text;
using Engine.CodeLoading;

namespace Launcher.Fuzz;

/// <summary>
/// The package's key file: one base64 public key a line. Any text gives keys and problems, never an
/// exception; every key read has an id and can be asked whether it signed something.
/// </summary>
public sealed class KeyFileTarget : IFuzzTarget
{
    private static readonly byte[] Data = "signed bytes"u8.ToArray();

    // A signature of the right form for P-256 (64 bytes) that no key made.
    private static readonly byte[] Signature = Enumerable.Range(1, 64).Select(i => (byte)i).ToArray();

    /// <inheritdoc />
    public string Name => "keyfile";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        TrustedKeys keys = TrustedKeys.Parse(Encoding.UTF8.GetString(input), out List<string> problems);
        if (problems.Any(string.IsNullOrEmpty))
        {
            throw new FuzzFault("a problem of the key file was reported without a text");
        }

        foreach (string key in keys.Keys)
        {
            if (TrustedKeys.IdOf(key).Length == 0)
            {
                throw new FuzzFault("a key read from the file has an empty id");
            }
        }

        if (keys.SignerOf(Data, Signature) != null)
        {
            throw new FuzzFault("a signature that no key made was taken");
        }
    }
}
