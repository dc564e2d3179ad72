using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Bridge.HotUpdate;
using Engine.CodeLoading;
using Engine.Logging;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Checks a live release as the launcher will meet it: the manifest fetched from the CDN address
/// the way the launcher asks for it, its detached signature and release sequence, then every pack by HEAD (its length must be the manifest's
/// <c>AssetSize</c>), a whole download, a byte range of the kind a resumed download asks for, the
/// archive opened with the password and every file's MD5, and the game code's signature.
/// Every fault is named; nothing is written but scratch files, which are deleted.
/// </summary>
public sealed class ReleaseVerifier
{
    private readonly HttpClient http;
    private readonly string zipPassword;
    private readonly IReadOnlyList<string> trustedKeys;
    private readonly string keySource;
    private readonly Action<string> progress;

    /// <summary>Prepares the checks.</summary>
    /// <param name="http">The client every request goes through.</param>
    /// <param name="zipPassword">The archive password of the build settings.</param>
    /// <param name="trustedKeys">The package's public keys; empty makes game code a fault.</param>
    /// <param name="keySource">Where the keys came from, for the messages.</param>
    /// <param name="progress">Told one line per step and pack.</param>
    public ReleaseVerifier(HttpClient http, string zipPassword, IReadOnlyList<string> trustedKeys, string keySource, Action<string> progress)
    {
        this.http = http;
        this.zipPassword = zipPassword;
        this.trustedKeys = trustedKeys;
        this.keySource = keySource;
        this.progress = progress;
    }

    /// <summary>
    /// The release sequence the manifest must reach, as the launchers that installed that release
    /// require; null checks only that the manifest is signed.
    /// </summary>
    public int? MinimumSequence { get; init; }

    /// <summary>How long the manifest, its signature and each HEAD may take, as the launcher waits for its configuration.</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The manifest's address for a CDN, platform and version code, with the launcher's cache-breaking query.</summary>
    public static string ManifestUrl(string cdn, string platform, int versionCode) =>
        cdn.TrimEnd('/') + string.Format(CultureInfo.InvariantCulture, DefaultGetter.ServHotUpdateConfigPathFormat, platform, versionCode, DateTime.Now.Ticks);

    /// <summary>Checks the release; returns every fault found, each naming its pack or address; empty when the release is sound.</summary>
    public async Task<IReadOnlyList<string>> VerifyAsync(string cdn, string platform, int versionCode, CancellationToken cancel = default)
    {
        var faults = new List<string>();
        string url = ManifestUrl(cdn, platform, versionCode);
        progress("manifest: GET " + url);
        byte[] bytes;
        try
        {
            using var wait = AnswerWait(cancel);
            using HttpResponseMessage answer = await http.GetAsync(url, wait.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                return [$"manifest: GET {url} answered {(int)answer.StatusCode} {answer.ReasonPhrase}"];
            }

            bytes = await answer.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return [$"manifest: GET {url} failed: {Why(e)}"];
        }

        string? signed = await CheckSignatureAsync(url, bytes, cancel).ConfigureAwait(false);
        if (signed != null)
        {
            faults.Add("manifest: " + signed);
        }

        string text = System.Text.Encoding.UTF8.GetString(bytes);

        if (!HotUpdateConfigJson.TryReadChecked(text, out HotUpdateConfig? config, out string? problem))
        {
            faults.Add($"manifest: {url} would be refused by the launcher: {problem}");
            return faults;
        }

        progress(string.Create(CultureInfo.InvariantCulture, $"manifest: {config!.AllNormalAssets.Count} pack(s)"));
        for (int i = 0; i < config.AllNormalAssets.Count; i++)
        {
            AssetHotUpdateData pack = config.AllNormalAssets[i];
            string label = string.Create(CultureInfo.InvariantCulture, $"[{i + 1}/{config.AllNormalAssets.Count}] {pack.AssetName}");
            var packFaults = await VerifyPackAsync(pack, label, cancel).ConfigureAwait(false);
            if (packFaults.Count > 0 && OtherServer(cdn, pack) is string other)
            {
                packFaults[0] += $" (the manifest sends clients to {other} for this pack, not to the CDN address {cdn})";
            }

            progress(packFaults.Count == 0 ? $"{label}: ok" : $"{label}: {packFaults.Count} fault(s)");
            faults.AddRange(packFaults.Select(f => $"{label}: {f}"));
        }

        return faults;
    }

    // What the launcher checks before it reads a field: the signature over the bytes as served by a
    // key of the package, and a sequence no lower than the installed release's.
    private async Task<string?> CheckSignatureAsync(string manifestUrl, byte[] manifest, CancellationToken cancel)
    {
        if (trustedKeys.Count == 0)
        {
            progress($"manifest: signature and release sequence not checked (no public key: {keySource})");
            return null;
        }

        string url = SignedManifest.SignatureUrl(manifestUrl);
        byte[]? signature = null;
        try
        {
            using var wait = AnswerWait(cancel);
            using HttpResponseMessage answer = await http.GetAsync(url, wait.Token).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode)
            {
                signature = await answer.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            }
            else if (answer.StatusCode is not (HttpStatusCode.NotFound or HttpStatusCode.Gone))
            {
                return $"GET {url} answered {(int)answer.StatusCode} {answer.ReasonPhrase}; the launcher cannot check the manifest";
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return $"GET {url} failed: {Why(e)}; the launcher cannot check the manifest";
        }

        string? problem = SignedManifest.FindProblem(TrustedKeys.Of([.. trustedKeys]), manifest, signature, null, out string? signer, out int sequence);
        if (problem != null)
        {
            return $"every launcher trusting {keySource} refuses it: {problem} (signature {url})";
        }

        progress(string.Create(CultureInfo.InvariantCulture, $"manifest: signed with the key {signer}, release sequence {sequence}"));
        if (MinimumSequence is int minimum && sequence < minimum)
        {
            return string.Create(CultureInfo.InvariantCulture, $"its release sequence {sequence} is below {minimum}: launchers that installed release {minimum} refuse it");
        }

        return null;
    }

    private string Why(Exception e) =>
        e is TaskCanceledException ? string.Create(CultureInfo.InvariantCulture, $"no answer within {AnswerTimeout.TotalSeconds:0.#} s") : e.Message;

    private CancellationTokenSource AnswerWait(CancellationToken cancel)
    {
        var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(AnswerTimeout);
        return wait;
    }

    // The server of a pack's address when it is not the one the manifest came from: a release
    // packed for one address and served at another fails only at its downloads.
    private static string? OtherServer(string cdn, AssetHotUpdateData pack)
    {
        try
        {
            var address = new Uri(string.Format(CultureInfo.InvariantCulture, pack.DownloadUrl!, pack.FolderName));
            var origin = new Uri(cdn);
            return string.Equals(address.GetLeftPart(UriPartial.Authority), origin.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase)
                ? null
                : address.GetLeftPart(UriPartial.Authority);
        }
        catch (Exception e) when (e is UriFormatException or FormatException or ArgumentNullException)
        {
            return null;
        }
    }

    private async Task<List<string>> VerifyPackAsync(AssetHotUpdateData pack, string label, CancellationToken cancel)
    {
        string url;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, pack.DownloadUrl!, pack.FolderName);
        }
        catch (Exception e) when (e is ArgumentNullException or FormatException)
        {
            return [$"no usable download address ({pack.DownloadUrl}): {e.Message}"];
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            return [$"the download address {url} is not an http or https address"];
        }

        var faults = new List<string>();
        string scratch = Path.Combine(Path.GetTempPath(), "verify-release-" + Guid.NewGuid().ToString("N")[..12] + ".zip");
        string unpackFolder = scratch[..^4];
        try
        {
            // HEAD: the length the launcher takes as the archive's whole size.
            using (var head = new HttpRequestMessage(HttpMethod.Head, address))
            using (var wait = AnswerWait(cancel))
            using (HttpResponseMessage answer = await http.SendAsync(head, wait.Token).ConfigureAwait(false))
            {
                long? length = answer.Content.Headers.ContentLength;
                if (!answer.IsSuccessStatusCode)
                {
                    return [$"HEAD {url} answered {(int)answer.StatusCode} {answer.ReasonPhrase}"];
                }

                if (length != pack.AssetSize)
                {
                    faults.Add($"HEAD {url} gives Content-Length {length?.ToString(CultureInfo.InvariantCulture) ?? "none"}, the manifest's AssetSize is {pack.AssetSize}");
                }
            }

            long size;
            using (HttpResponseMessage answer = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
            {
                if (!answer.IsSuccessStatusCode)
                {
                    faults.Add($"GET {url} answered {(int)answer.StatusCode} {answer.ReasonPhrase}");
                    return faults;
                }

                await using (var file = File.Create(scratch))
                {
                    await answer.Content.CopyToAsync(file, cancel).ConfigureAwait(false);
                }

                size = new FileInfo(scratch).Length;
            }

            if (size != pack.AssetSize)
            {
                faults.Add($"GET {url} gives {size} bytes, the manifest's AssetSize is {pack.AssetSize}");
            }

            string? range = await CheckRangeAsync(address, scratch, size, cancel).ConfigureAwait(false);
            if (range != null)
            {
                faults.Add(range);
            }

            // Unpacked as players unpack it; the code is checked in what that leaves.
            ArchiveVerdict verdict = PackArchive.Judge(scratch, zipPassword, pack.MD5Codes, unpackFolder);
            foreach (string entry in verdict.Unlisted)
            {
                progress($"{label}: warning: the archive {url} holds '{LogText.OneLine(entry)}', which the manifest's MD5 list does not name: the launcher leaves it out of the install");
            }

            if (verdict.Problem != null)
            {
                faults.Add($"the launcher cannot install the archive {url}: {verdict.Problem}");
                return faults;
            }

            string? code = CodeSignatureCheck.FindProblem(pack.AssetName ?? string.Empty, name => ReadUnpacked(unpackFolder, name), trustedKeys, keySource);
            if (code != null)
            {
                faults.Add(code);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            faults.Add($"{url}: {Why(e)}");
        }
        finally
        {
            File.Delete(scratch);
            if (Directory.Exists(unpackFolder))
            {
                Directory.Delete(unpackFolder, recursive: true);
            }
        }

        return faults;
    }

    // A resumed download asks for "bytes=N-" and appends the answer to its N bytes.
    private async Task<string?> CheckRangeAsync(Uri address, string whole, long size, CancellationToken cancel)
    {
        if (size < 2)
        {
            return null;
        }

        long from = size / 2;
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Range = new RangeHeaderValue(from, null);
        using HttpResponseMessage answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (answer.StatusCode != HttpStatusCode.PartialContent)
        {
            return $"GET {address} with Range bytes={from}- answered {(int)answer.StatusCode} instead of 206: resumed downloads would fail once and start again";
        }

        // Compared piece by piece: an archive may be far larger than what memory should hold.
        await using Stream body = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using var file = File.OpenRead(whole);
        file.Position = from;
        var served = new byte[81920];
        var expected = new byte[served.Length];
        bool same = true;
        int read;
        while (same && (read = await body.ReadAtLeastAsync(served, served.Length, throwOnEndOfStream: false, cancel).ConfigureAwait(false)) > 0)
        {
            int known = await file.ReadAtLeastAsync(expected.AsMemory(0, read), read, throwOnEndOfStream: false, cancel).ConfigureAwait(false);
            same = known == read && served.AsSpan(0, read).SequenceEqual(expected.AsSpan(0, read));
        }

        same = same && file.Position == file.Length;
        return same ? null : $"GET {address} with Range bytes={from}- does not answer the archive's bytes from {from} on";
    }

    private static byte[]? ReadUnpacked(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
