/*
 * Checks that game code is published only with a signature that holds under a given public key,
 * and that the key travels with the package. PackContent.SignCode puts a signature beside the code
 * and returns the path of the public key file; CodeSignatureCheck.ReadKeys turns that file into
 * the keys for PackOptions. Signing must come after the content is written, since the signature
 * covers the bytes of the code file. The refusal tests also require that no output folder appears.
 */
using Engine.CodeLoading;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class CodeCheckTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Package_with_the_signing_key_carries_it_and_the_code_verifies_under_it()
    {
        string content = PackContent.Write(temp);
        string key = PackContent.SignCode(temp, content);
        var options = new PackOptions
        {
            Version = "1.2.3",
            CdnBaseUrl = PackContent.Cdn,
            ZipPassword = PackContent.Password,
            TrustedCodeKeys = CodeSignatureCheck.ReadKeys(key),
        };

        new PackBuilder(options).BuildPackage(content, temp.Combine("package"));

        // Both sides are trimmed because the key file ends with a line break that is not part of
        // the key.
        string trusted = File.ReadAllText(temp.Combine("package/" + ReleaseLayout.TrustedKeyFileName)).Trim();
        Assert.Equal(File.ReadAllText(key).Trim(), trusted);
        byte[] code = File.ReadAllBytes(temp.Combine("package/HotUpdateDlls/HotUpdate.dll.bytes"));
        // Verifies the copies inside the package under the key shipped with them, so a change to
        // code, signature or key on the way would show.
        Assert.True(CodeSignature.Verify(code, File.ReadAllBytes(temp.Combine("package/HotUpdateDlls/HotUpdate.dll.sig.bytes")), trusted));
    }

    [Theory]
    [InlineData("no key given", "no public key")]
    [InlineData("another key", "does not hold")]
    [InlineData("no signature", "has no signature")]
    [InlineData("code changed after signing", "does not hold")]
    public void Code_that_no_player_would_run_is_not_published(string fault, string reason)
    {
        string content = PackContent.Write(temp);
        string key = PackContent.SignCode(temp, content);
        string dlls = Path.Combine(content, "HotUpdateDlls");
        // "no key given" has no branch here; it takes effect where the options are built.
        switch (fault)
        {
            case "another key":
                // The signature was made with the first pair, so a well-formed key from a second
                // pair cannot confirm it.
                key = temp.Write("other.pub", CodeSignature.CreateKeyPair().PublicKey);
                break;
            case "no signature":
                File.Delete(Path.Combine(dlls, "HotUpdate.dll.sig.bytes"));
                break;
            case "code changed after signing":
                // One more byte is enough: the signature was computed over the shorter file.
                File.AppendAllText(Path.Combine(dlls, "HotUpdate.dll.bytes"), "!");
                break;
        }

        // An empty key list is not the same as leaving TrustedCodeKeys unset: with
        // PackContent.Options, which does not set it, unsigned code builds, while an empty list
        // must lead to a refusal.
        var options = new PackOptions
        {
            Version = "1.2.3",
            CdnBaseUrl = PackContent.Cdn,
            ZipPassword = PackContent.Password,
            TrustedCodeKeys = fault == "no key given" ? [] : CodeSignatureCheck.ReadKeys(key),
        };
        var release = Assert.Throws<PackToolException>(() => new PackBuilder(options).BuildRelease(content, temp.Combine("release")));
        Assert.Contains(reason, release.Message, StringComparison.Ordinal);
        Assert.Throws<PackToolException>(() => new PackBuilder(options).BuildPackage(content, temp.Combine("package")));
        // Refusal has to come before the output folders are created, not just before they are
        // filled.
        Assert.False(Directory.Exists(temp.Combine("release")));
        Assert.False(Directory.Exists(temp.Combine("package")));
    }

    [Theory]
    [InlineData("empty", "holds no key, only blank lines and comments")]
    [InlineData("comments only", "holds no key, only blank lines and comments")]
    [InlineData("garbage", "line 1 is not a public key")]
    [InlineData("two key files joined, the first without its last line break", "line 2 is not a public key (two keys run together?")]
    [InlineData("a key and a line that is none", "line 3 is not a public key")]
    public void A_public_key_file_with_a_line_that_is_no_key_is_refused_naming_the_line(string file, string reason)
    {
        string content = PackContent.Write(temp);
        string key = PackContent.SignCode(temp, content);
        string publicKey = File.ReadAllText(key).Trim();
        string other = CodeSignature.CreateKeyPair().PublicKey;
        File.WriteAllText(key, file switch
        {
            "empty" => string.Empty,
            "comments only" => "# the release keys\n\n",
            "garbage" => "not a key at all\n",
            "two key files joined, the first without its last line break" => $"# keys\n{publicKey}{other}\n",
            _ => $"{publicKey}\n\nAAAA\n",
        });
        string settings = temp.Write("BuildSettings.json", $$"""{"CdnHost":"{{PackContent.Cdn}}","ZipPassword":"{{PackContent.Password}}"}""");

        // Goes through the command line, where the refusal must become exit code 2 and name the
        // key file's path.
        var (code, _, error) = PackageAssetsTests.RunTool("package", "--content", content, "--out", temp.Combine("package"), "--version", "1.2.3", "--settings", settings, "--public-key", key);

        Assert.Equal(2, code);
        Assert.Contains($"The public key file {key}", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.Combine("package")));
    }

    [Fact]
    public void Command_line_without_a_public_key_refuses_content_with_code()
    {
        string content = PackContent.Write(temp);
        // The code carries a good signature, so the missing --public-key option is the only reason
        // left to refuse.
        PackContent.SignCode(temp, content);
        string settings = temp.Write("BuildSettings.json", $$"""{"CdnHost":"{{PackContent.Cdn}}","ZipPassword":"{{PackContent.Password}}"}""");

        var (code, _, error) = PackageAssetsTests.RunTool("package", "--content", content, "--out", temp.Combine("package"), "--version", "1.2.3", "--settings", settings);

        Assert.Equal(2, code);
        Assert.Contains("--public-key", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.Combine("package")));
    }
}
