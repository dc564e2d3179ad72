/*
 * Publishes a signed release of two packs to a local CDN server, damages one thing in it or in
 * what the verifier is told, and checks that ReleaseVerifier names the fault. xUnit makes a new
 * instance for each test case, so InitializeAsync and DisposeAsync give every case its own folder,
 * server, key and release. Tests change the served files through the paths in the PackResult, and
 * the verifier then meets the change over HTTP. The last test drives the same checks through the
 * command line and reads its exit code and error text.
 */
using Engine.CodeLoading;
using Framework.Inner;
using Launcher.Tools.DevCdn;
using Launcher.Tools.PackTool;
using Tools.Tests.Pack;
using TestSupport;

namespace Tools.Tests.Cdn;

public sealed class VerifyReleaseTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    private readonly TempFolder temp = new();
    private readonly DevCdnServer server = new(new DevCdnOptions { RequestLog = _ => { } });
    private string url = string.Empty;
    private string keyFile = string.Empty;
    private PackResult release = null!;
    /// <summary>
    /// Kept after the build so that a test which rewrites the manifest can sign it again with the
    /// key the verifier trusts.
    /// </summary>
    private ReleaseSigner signer = null!;

    /// <summary>
    /// The order matters: the server's address goes into the manifest, and the key file must exist
    /// before its keys are read into the options. One key pair signs both the game code and the
    /// manifest, so a single public key checks both.
    /// </summary>
    public async Task InitializeAsync()
    {
        string root = temp.Combine("release");
        Directory.CreateDirectory(root);
        url = await server.StartAsync(root);
        string content = PackContent.Write(temp);
        var key = CodeSignature.CreateKeyPair();
        keyFile = PackContent.SignCode(temp, content, key);
        var options = new PackOptions
        {
            Version = "1.2.3",
            CdnBaseUrl = url,
            ZipPassword = PackContent.Password,
            TrustedCodeKeys = CodeSignatureCheck.ReadKeys(keyFile),
            Signer = signer = ReleaseSigner.FromPrivateKey(key.PrivateKey),
        };
        release = new PackBuilder(options).BuildRelease(content, root);
    }

    /// <summary>
    /// Stops the server before deleting the folder it serves.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.StopAsync();
        temp.Dispose();
    }

    /// <summary>
    /// The second value is a fragment of one reported fault, or null for a sound release. Other
    /// faults may stand beside the expected one, since a single change can break several checks.
    /// </summary>
    [Theory]
    [InlineData("sound", null)]
    [InlineData("archive truncated", "[2/2] HotUpdateDlls: HEAD")]
    [InlineData("archive missing", "[1/2] DataAssets: HEAD")]
    [InlineData("digest edited in the manifest", "[1/2] DataAssets: the launcher cannot install the archive")]
    [InlineData("a local header naming another file", "it lacks 'art/a.png', which the MD5 list names")]
    [InlineData("another archive password", "unpacking it fails: Invalid password")]
    [InlineData("code signed with another key", "[2/2] HotUpdateDlls: the signature of HotUpdate.dll does not hold")]
    [InlineData("no key to check the code", "no public key")]
    [InlineData("another version", "manifest: GET")]
    [InlineData("packs on another server", "(the manifest sends clients to http://127.0.0.1:1 for this pack, not to the CDN address")]
    [InlineData("manifest edited without signing it again", "manifest: every launcher trusting the test's key refuses it: its signature is not one of")]
    [InlineData("no manifest signature", "manifest: every launcher trusting the test's key refuses it: it carries no signature")]
    [InlineData("manifest signed with another key", "its signature is not one of")]
    [InlineData("sequence below the installed one", "manifest: its release sequence 1 is below 2")]
    public async Task Each_fault_of_a_live_release_is_named(string fault, string? expected)
    {
        string password = PackContent.Password;
        IReadOnlyList<string> keys = CodeSignatureCheck.ReadKeys(keyFile);
        // Version 1.2.3 is published under the number 10203, that is 1 * 10000 + 2 * 100 + 3.
        int version = 10203;
        int? installed = null;
        string signature = release.ManifestPath + ".sig";
        switch (fault)
        {
            case "archive truncated":
                string code = release.Packs[1].ArchivePath!;
                // Ten bytes fewer than the size in the manifest, so the length in the HEAD answer
                // already gives the fault away.
                File.WriteAllBytes(code, File.ReadAllBytes(code)[..^10]);
                break;
            case "archive missing":
                File.Delete(release.Packs[0].ArchivePath!);
                break;
            case "digest edited in the manifest":
                string text = File.ReadAllText(release.ManifestPath);
                // 32 zeros keep the length of a hexadecimal MD5 but do not match the file. The
                // edit also spoils the manifest's signature, so the pack's fault must be reported
                // even though the manifest has one of its own.
                File.WriteAllText(release.ManifestPath, text.Replace(release.Config.AllNormalAssets[0].MD5Codes[0].md5Code, new string('0', 32), StringComparison.Ordinal));
                break;
            case "a local header naming another file":
                // The central directory still names the file; the launcher reads the local headers.
                byte[] bytes = File.ReadAllBytes(release.Packs[0].ArchivePath!);
                // The first match is the local header, because a zip keeps its central directory
                // after the entries. Offset 4 is the 'a' after the slash, so the name becomes
                // 'art/x.png' with its length, and thus every later offset, unchanged.
                int at = bytes.AsSpan().IndexOf("art/a.png"u8);
                bytes[at + 4] = (byte)'x';
                File.WriteAllBytes(release.Packs[0].ArchivePath!, bytes);
                break;
            case "another archive password":
                password = "not-the-password";
                break;
            case "code signed with another key":
                // The public half of a fresh pair matches neither the code's signature nor the
                // manifest's, so the verifier has to go on past the manifest to name the DLL.
                keys = [CodeSignature.CreateKeyPair().PublicKey];
                break;
            case "no key to check the code":
                keys = [];
                break;
            case "another version":
                // Nothing was published under this number, so the request for the manifest itself
                // fails.
                version = 10204;
                break;
            case "packs on another server":
                keys = [];
                // The pack links now point away from the address handed to VerifyAsync, and the
                // fault must tell the reader which server the manifest really names.
                File.WriteAllText(release.ManifestPath, File.ReadAllText(release.ManifestPath).Replace(url, "http://127.0.0.1:1", StringComparison.Ordinal));
                break;
            case "manifest edited without signing it again":
                // A trailing space leaves the JSON's meaning alone but changes its bytes: the
                // signature covers the file exactly as served, not the values read from it.
                File.AppendAllText(release.ManifestPath, " ");
                break;
            case "no manifest signature":
                File.Delete(signature);
                break;
            case "manifest signed with another key":
                // The signature is well formed and covers the exact bytes of the manifest; what is
                // wrong is that its key is not among the trusted ones.
                File.WriteAllBytes(signature, ReleaseSigner.FromPrivateKey(CodeSignature.CreateKeyPair().PrivateKey).Sign(File.ReadAllBytes(release.ManifestPath)));
                break;
            case "sequence below the installed one":
                // The release carries sequence 1, as the sound case asserts, so a minimum of 2
                // makes it older than what is installed.
                installed = 2;
                break;
        }

        var lines = new List<string>();
        var verifier = new ReleaseVerifier(Http, password, keys, "the test's key", lines.Add) { MinimumSequence = installed };
        var faults = await verifier.VerifyAsync(url, "TaptapAndroid", version);

        if (expected == null)
        {
            // No faults is not enough: the log must also name the signing key and report both
            // packs, which shows that the checks were really made.
            Assert.Empty(faults);
            Assert.Contains($"manifest: signed with the key {TrustedKeys.IdOf(keys[0])}, release sequence 1", lines);
            Assert.Equal(["[1/2] DataAssets: ok", "[2/2] HotUpdateDlls: ok"], lines.Where(l => l.StartsWith('[')));
        }
        else
        {
            // The faults are joined into the assertion's message, so a failing case shows what was
            // reported instead.
            Assert.True(faults.Any(f => f.Contains(expected, StringComparison.Ordinal)), string.Join("\n", faults));
        }
    }

    [InfoZipTheory]
    [InlineData("encrypted, pictures stored")]
    [InlineData("not encrypted")]
    public async Task An_archive_of_the_standard_zip_is_sound_and_every_entry_the_list_does_not_name_is_named(string archive)
    {
        // The pack's files by hand, two more beside them, and the manifest signed again for the new size.
        string path = release.Packs[0].ArchivePath!;
        string files = temp.Combine("by-hand");
        Zip.DecompressFile(path, files, new UsualUzipCallback("DataAssets", null), PackContent.Password);
        temp.Write("by-hand/readme.txt", "not listed");
        temp.Write("by-hand/art/old.png", "nor this");
        File.Delete(path);
        // With -P zip encrypts the entries, and -n .png makes it store pictures without
        // compressing them; the other case passes no options and so leaves the archive open.
        InfoZip.Write(files, path, archive == "not encrypted" ? [] : ["-P", PackContent.Password, "-n", ".png"]);
        // The MD5 list can stay, because the listed files kept their contents, but the archive's
        // length has changed and the size check would fail on the old one.
        release.Config.AllNormalAssets[0].AssetSize = new FileInfo(path).Length;
        byte[] manifest = System.Text.Encoding.UTF8.GetBytes(HotUpdateConfigJson.Write(release.Config));
        File.WriteAllBytes(release.ManifestPath, manifest);
        // Signs the same array that was written, so the signature matches the file byte for byte.
        File.WriteAllBytes(release.ManifestPath + ".sig", signer.Sign(manifest));

        var lines = new List<string>();
        var faults = await new ReleaseVerifier(Http, PackContent.Password, CodeSignatureCheck.ReadKeys(keyFile), "the test's key", lines.Add).VerifyAsync(url, "TaptapAndroid", 10203);

        // Entries outside the MD5 list give warnings, not faults, and the pack still ends as ok.
        Assert.Empty(faults);
        string zip = $"{url}/Tamsk_Lindora/packs/{Path.GetFileName(path)}";
        Assert.Equal(
            [
                $"[1/2] DataAssets: warning: the archive {zip} holds 'art/old.png', which the manifest's MD5 list does not name: the launcher leaves it out of the install",
                $"[1/2] DataAssets: warning: the archive {zip} holds 'readme.txt', which the manifest's MD5 list does not name: the launcher leaves it out of the install",
            ],
            lines.Where(l => l.Contains("warning", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Contains("[1/2] DataAssets: ok", lines);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_named_after_the_time_out()
    {
        // The listener never accepts, yet the system completes the connection from its backlog.
        // The request therefore goes out and waits, which tests the time-out and not a refused
        // connection. Port 0 lets the system pick a free port.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        string address = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}";
        var verifier = new ReleaseVerifier(Http, PackContent.Password, [], "the test's key", _ => { }) { AnswerTimeout = TimeSpan.FromSeconds(1) };

        // Without a manifest there are no packs to look at, so exactly one fault is expected.
        var fault = Assert.Single(await verifier.VerifyAsync(address, "TaptapAndroid", 10203));

        // The value after 't=' differs from run to run, so the text is compared up to it and from
        // the reason onwards.
        Assert.StartsWith($"manifest: GET {address}/Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json?t=", fault, StringComparison.Ordinal);
        Assert.EndsWith("failed: no answer within 1 s", fault, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Command_line_exits_0_for_a_sound_release_and_1_naming_each_fault()
    {
        string settings = temp.Write("BuildSettings.json", $$"""{"CdnHost":"{{url}}","ZipPassword":"{{PackContent.Password}}"}""");
        string[] line = ["verify-release", "--cdn", url, "--version", "1.2.3", "--settings", settings, "--public-key", keyFile];

        var (sound, output, _) = PackageAssetsTests.RunTool(line);
        Assert.Equal(0, sound);
        Assert.Contains("[2/2] HotUpdateDlls: ok", output, StringComparison.Ordinal);

        // The same sound release fails once the caller asks for a higher sequence than its 1.
        var (newer, _, newerError) = PackageAssetsTests.RunTool([.. line, "--min-sequence", "2"]);
        Assert.Equal(1, newer);
        Assert.Contains("release sequence 1 is below 2", newerError, StringComparison.Ordinal);

        // One archive is gone and the other is five bytes too long; both must be named in one run,
        // so the tool may not stop at the first fault.
        File.Delete(release.Packs[0].ArchivePath!);
        File.AppendAllText(release.Packs[1].ArchivePath!, "extra");
        var (broken, _, error) = PackageAssetsTests.RunTool(line);
        Assert.Equal(1, broken);
        Assert.Contains("[1/2] DataAssets: HEAD", error, StringComparison.Ordinal);
        Assert.Contains("[2/2] HotUpdateDlls: HEAD", error, StringComparison.Ordinal);
        Assert.Contains("fault(s)", error, StringComparison.Ordinal);
    }
}
