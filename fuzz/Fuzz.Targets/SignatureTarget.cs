using System.Text;
using Bridge.HotUpdate;
using Engine.CodeLoading;

namespace Launcher.Fuzz;

/// <summary>
/// The check of a served configuration against its detached signature and the installed release:
/// three fields (signature, served bytes, cached text). Any bytes may only be refused with a reason;
/// a configuration that passes names a trusted signer.
/// </summary>
public sealed class SignatureTarget : IFuzzTarget
{
    private static readonly TrustedKeys Keys = TrustedKeys.Of(SigningFixture.PublicKey);

    /// <inheritdoc />
    public string Name => "signature";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        byte[][] fields = FuzzInput.Fields(input, 3);
        string? cached = fields[2].Length == 0 ? null : Encoding.UTF8.GetString(fields[2]);
        string? problem = SignedManifest.FindProblem(Keys, fields[1], fields[0], cached, out string? signer, out _);
        if (problem == null && signer != TrustedKeys.IdOf(SigningFixture.PublicKey))
        {
            throw new FuzzFault($"a configuration passed with the signer '{signer}', which is not the trusted key");
        }

        if (problem != null && problem.Length == 0)
        {
            throw new FuzzFault("a configuration was refused without a reason");
        }
    }
}
