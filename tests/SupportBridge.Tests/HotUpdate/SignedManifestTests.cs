/*
 * Checks SignedManifest.FindProblem, which returns null for a manifest that may be installed and
 * otherwise a message saying why not, and the TrustedKeys parsing and key ids it relies on. The
 * tests sign real bytes with key pairs made at run time, hand over the public halves as trusted
 * keys, and compare the message, the reported signer and the release sequence. A signature is
 * judged first against altered bytes and foreign keys, then together with the configuration of the
 * installed release. The key pairs and the manifest are static and shared, so a test must not
 * change them.
 */
using System.Text;
using Bridge.HotUpdate;
using Engine.CodeLoading;

namespace SupportBridge.Tests.HotUpdate;

public sealed class SignedManifestTests
{
    /// <summary>
    /// Made anew in each run, so expected ids are computed with TrustedKeys.IdOf and not written
    /// out.
    /// </summary>
    private static readonly (string Public, string Private) Current = CodeSignature.CreateKeyPair();
    private static readonly (string Public, string Private) Next = CodeSignature.CreateKeyPair();
    /// <summary>
    /// HotUpdateVersion 5 is the release sequence that the test of older manifests measures
    /// against.
    /// </summary>
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes("""{"ShopVer":10000,"HotUpdateVersion":5,"AllNormalAssets":[]}""");

    /// <summary>
    /// The second value is a fragment of the expected message; null means that the manifest passes.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "signed", null },
        { "no signature", "it carries no signature" },
        { "empty signature", "it carries no signature" },
        { "tampered byte", "is not one of the trusted release keys'" },
        { "wrong key", "is not one of the trusted release keys'" },
        { "signature of another manifest", "is not one of the trusted release keys'" },
        { "garbage signature", "is not one of the trusted release keys'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Only_a_signature_of_these_very_bytes_by_a_trusted_key_passes(string fault, string? problem)
    {
        // A copy, because the tampering below writes into the array and Manifest is shared.
        byte[] manifest = (byte[])Manifest.Clone();
        // "signed" and "tampered byte" both reach the last arm and get a valid signature at this
        // point.
        byte[]? signature = fault switch
        {
            "no signature" => null,
            "empty signature" => [],
            "wrong key" => CodeSignature.Sign(manifest, CodeSignature.CreateKeyPair().PrivateKey),
            "signature of another manifest" => CodeSignature.Sign(Encoding.UTF8.GetBytes("""{"HotUpdateVersion":5}"""), Current.Private),
            "garbage signature" => [1, 2, 3],
            _ => CodeSignature.Sign(manifest, Current.Private),
        };
        if (fault == "tampered byte")
        {
            // Flipped only after signing, so the signature still belongs to the former bytes.
            manifest[manifest.Length / 2] ^= 0x01;
        }

        string? found = SignedManifest.FindProblem(TrustedKeys.Of(Current.Public), manifest, signature, null, out string? signer, out _);

        Assert.Equal(problem == null, found == null);
        if (problem != null)
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
            // A refused manifest reports no signer, even where the signature itself was made with
            // the trusted key.
            Assert.Null(signer);
        }
        else
        {
            Assert.Equal(TrustedKeys.IdOf(Current.Public), signer);
        }
    }

    [Fact]
    public void A_rotated_key_passes_while_the_package_trusts_both_and_the_signer_is_named()
    {
        byte[] byNext = CodeSignature.Sign(Manifest, Next.Private);
        var both = TrustedKeys.Of(Current.Public, Next.Public);

        Assert.Null(SignedManifest.FindProblem(both, Manifest, byNext, null, out string? signer, out _));
        Assert.Equal(TrustedKeys.IdOf(Next.Public), signer);
        // Adding the next key does not shut out the current one: either signature passes, and the
        // signer tells which key made it.
        Assert.Null(SignedManifest.FindProblem(both, Manifest, CodeSignature.Sign(Manifest, Current.Private), null, out signer, out _));
        Assert.Equal(TrustedKeys.IdOf(Current.Public), signer);

        // A package that trusts only the old key refuses the new one's releases, and the message names the key it trusts.
        string? problem = SignedManifest.FindProblem(TrustedKeys.Of(Current.Public), Manifest, byNext, null, out _, out _);
        Assert.Contains(TrustedKeys.IdOf(Current.Public), problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only a higher installed sequence refuses: 4 and 5 let manifest 5 pass, 6 does not. A cached
    /// configuration that is missing, unreadable or without a sequence sets no lower limit.
    /// </summary>
    [Theory]
    [InlineData("""{"HotUpdateVersion":4}""", null)]
    [InlineData("""{"HotUpdateVersion":5}""", null)]
    [InlineData("""{"HotUpdateVersion":6}""", "its release sequence 5 is older than the installed release's 6")]
    [InlineData("""{"ShopVer":1}""", null)]
    [InlineData("not a configuration", null)]
    [InlineData(null, null)]
    public void A_signed_manifest_older_than_the_installed_release_is_refused(string? cached, string? problem)
    {
        string? found = SignedManifest.FindProblem(TrustedKeys.Of(Current.Public), Manifest, CodeSignature.Sign(Manifest, Current.Private), cached, out _, out int sequence);
        Assert.Equal(problem, found);
        // The sequence is reported for the refused manifest too.
        Assert.Equal(5, sequence);
    }

    [Fact]
    public void The_signature_address_adds_sig_to_the_path_and_keeps_the_query()
    {
        Assert.Equal("http://h/a/HotUpdateConfig.json.sig?t=42", SignedManifest.SignatureUrl("http://h/a/HotUpdateConfig.json?t=42"));
        Assert.Equal("http://h/a/HotUpdateConfig.json.sig", SignedManifest.SignatureUrl("http://h/a/HotUpdateConfig.json"));
    }

    [Fact]
    public void A_key_file_holds_one_key_a_line_and_names_the_lines_it_cannot_read()
    {
        // Base64 that is no key, and two key files joined where the first lacked its last line break.
        var keys = TrustedKeys.Parse($"# the release keys\n{Current.Public}\r\n\n  {Next.Public}  \nnot base64!\nAAAA\n{Current.Public}{Next.Public}", out var problems);
        Assert.Equal([Current.Public, Next.Public], keys.Keys);
        Assert.Equal(["line 5 is not a public key", "line 6 is not a public key", "line 7 is not a public key (two keys run together? each key needs a line of its own)"], problems);
        Assert.Matches("^[0-9a-f]{16}$", TrustedKeys.IdOf(Current.Public));
        Assert.NotEqual(TrustedKeys.IdOf(Current.Public), TrustedKeys.IdOf(Next.Public));
    }
}
