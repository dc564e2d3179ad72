using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Amazon.S3;
using Amazon.S3.Model;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Puts a release tree into an S3-compatible object store in the order players are safe with:
/// every archive, then the history, then each manifest's signature and the manifest itself, so that
/// a store read at any moment serves no manifest whose archives are missing. Only what the store
/// lacks is sent, and every PUT is whole or absent, so a run that was stopped is finished by the
/// next. Nothing is ever deleted: players on an earlier manifest may still be downloading its archives.
/// </summary>
public sealed class ReleaseUploader
{
    /// <summary>The object metadata that carries a file's MD5 where the store's ETag is not one (multipart, encrypted).</summary>
    public const string Md5Metadata = "md5";

    private readonly IAmazonS3 store;
    private readonly S3Target target;
    private readonly Action<string> progress;

    /// <summary>An uploader to <paramref name="target"/> through <paramref name="store"/>, telling <paramref name="progress"/> one line per object.</summary>
    public ReleaseUploader(IAmazonS3 store, S3Target target, Action<string> progress)
    {
        this.store = store;
        this.target = target;
        this.progress = progress;
    }

    /// <summary>
    /// The files of the tree at <paramref name="releaseRoot"/> in upload order, after checking that
    /// every manifest reads as one and names only archives the tree holds. Files that belong to no
    /// release are left out and named.
    /// </summary>
    /// <exception cref="PackToolException">No release tree, a broken manifest, or an archive it names is missing.</exception>
    public static IReadOnlyList<UploadItem> Plan(string releaseRoot, Action<string>? progress = null)
    {
        string root = Path.GetFullPath(releaseRoot);
        if (!Directory.Exists(Path.Combine(root, ReleaseLayout.GameFolder)))
        {
            throw new PackToolException($"{root} is no release tree: it has no {ReleaseLayout.GameFolder} folder.");
        }

        var items = new List<UploadItem>();
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (StageOf(relative) is UploadStage stage)
            {
                items.Add(new UploadItem(relative, file, stage, new FileInfo(file).Length, Md5Of(file)));
            }
            else
            {
                progress?.Invoke($"upload: {relative} is no part of a release: left out");
            }
        }

        var archives = items.Where(i => i.Stage == UploadStage.Archive).Select(i => i.RelativePath).ToHashSet(StringComparer.Ordinal);
        foreach (UploadItem manifest in items.Where(i => i.Stage == UploadStage.Manifest))
        {
            HotUpdateConfig config = ReleaseSequence.Read(manifest.LocalPath)
                ?? throw new PackToolException($"{manifest.LocalPath} is not a manifest the launcher would read: nothing is uploaded.");
            var missing = config.AllNormalAssets.Select(p => ReleaseLayout.ArchivePath(p.FolderName ?? string.Empty)).Where(a => !archives.Contains(a)).ToList();
            if (missing.Count > 0)
            {
                throw new PackToolException($"{manifest.RelativePath} names archives the tree does not hold ({string.Join(", ", missing)}): nothing is uploaded, as players would fail to download them.");
            }
        }

        // Archives, then history; then each release's signature immediately before its manifest,
        // so the moment in which a reader can meet a new signature beside the old manifest is one PUT long.
        return items
            .OrderBy(i => i.Stage <= UploadStage.History ? (int)i.Stage : 2)
            .ThenBy(i => i.Stage <= UploadStage.History ? i.RelativePath : Path.GetDirectoryName(i.RelativePath), StringComparer.Ordinal)
            .ThenBy(i => i.Stage)
            .ThenBy(i => i.RelativePath, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The releases of a plan: each manifest's platform, version code and sequence.</summary>
    public static IEnumerable<(string Platform, int VersionCode, int Sequence)> Releases(IReadOnlyList<UploadItem> plan) =>
        plan.Where(i => i.Stage == UploadStage.Manifest).Select(i =>
        {
            string[] parts = i.RelativePath.Split('/');
            return (parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture), ReleaseSequence.Read(i.LocalPath)!.HotUpdateVersion);
        });

    /// <summary>
    /// Uploads every item of <paramref name="plan"/> that the store lacks, in the plan's order.
    /// Returns how many were sent and how many the store held already.
    /// </summary>
    /// <exception cref="PackToolException">The store serves a newer release than the tree's, which this upload would replace by an older one: nothing is sent.</exception>
    /// <exception cref="AmazonS3Exception">The store refused a request.</exception>
    public async Task<(int Sent, int Held)> UploadAsync(IReadOnlyList<UploadItem> plan, CancellationToken cancel = default)
    {
        var stored = await ListAsync(cancel).ConfigureAwait(false);
        await RefuseOlderManifestsAsync(plan, stored, cancel).ConfigureAwait(false);
        int sent = 0, held = 0;
        for (int i = 0; i < plan.Count; i++)
        {
            UploadItem item = plan[i];
            string key = target.Key(item.RelativePath);
            string step = string.Create(CultureInfo.InvariantCulture, $"upload: [{i + 1}/{plan.Count}] {key}");
            if (await HoldsAsync(stored, key, item, cancel).ConfigureAwait(false))
            {
                held++;
                continue;
            }

            var put = new PutObjectRequest
            {
                BucketName = target.Bucket,
                Key = key,
                FilePath = item.LocalPath,
                ContentType = item.ContentType,
                MD5Digest = Convert.ToBase64String(Convert.FromHexString(item.Md5Hex)),
                UseChunkEncoding = false,
            };
            put.Headers.CacheControl = item.CacheControl;
            put.Metadata.Add(Md5Metadata, item.Md5Hex);
            await store.PutObjectAsync(put, cancel).ConfigureAwait(false);
            sent++;
            progress(string.Create(CultureInfo.InvariantCulture, $"{step}: {item.Size} bytes, Cache-Control: {item.CacheControl}"));
        }

        progress(string.Create(CultureInfo.InvariantCulture, $"upload: {sent} object(s) sent, {held} already in {target}"));
        return (sent, held);
    }

    private static UploadStage? StageOf(string relative)
    {
        string[] parts = relative.Split('/');
        if (parts[0] != ReleaseLayout.GameFolder)
        {
            return null;
        }

        if (parts.Length == 3 && parts[1] == ReleaseLayout.PacksFolder && parts[2].EndsWith(ReleaseLayout.ArchiveExtension, StringComparison.Ordinal))
        {
            return UploadStage.Archive;
        }

        if (parts.Length < 4 || !PlainName.IsPlain(parts[1]) || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return null;
        }

        return parts switch
        {
            { Length: 4 } when parts[3] == ReleaseLayout.ManifestFileName => UploadStage.Manifest,
            { Length: 4 } when parts[3] == ReleaseLayout.SignatureFileName => UploadStage.Signature,
            { Length: 5 } when parts[3] == ReleaseLayout.HistoryFolder && IsHistoryFile(parts[4]) => UploadStage.History,
            _ => null,
        };
    }

    private static bool IsHistoryFile(string name)
    {
        string sequence = name.EndsWith(".json.sig", StringComparison.Ordinal) ? name[..^".json.sig".Length]
            : name.EndsWith(".json", StringComparison.Ordinal) ? name[..^".json".Length]
            : string.Empty;
        return int.TryParse(sequence, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    private static string Md5Of(string file)
    {
        using FileStream stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private async Task<Dictionary<string, S3Object>> ListAsync(CancellationToken cancel)
    {
        var stored = new Dictionary<string, S3Object>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.ListPrefix };
        ListObjectsV2Response page;
        do
        {
            page = await store.ListObjectsV2Async(request, cancel).ConfigureAwait(false);
            foreach (S3Object o in page.S3Objects ?? [])
            {
                stored[o.Key] = o;
            }

            request.ContinuationToken = page.NextContinuationToken;
        }
        while (page.IsTruncated == true);
        return stored;
    }

    // The store's ETag is the MD5 of an object sent in one PUT; any other form is checked against
    // the MD5 this tool records with every object.
    private async Task<bool> HoldsAsync(Dictionary<string, S3Object> stored, string key, UploadItem item, CancellationToken cancel)
    {
        if (!stored.TryGetValue(key, out S3Object? found) || found.Size != item.Size)
        {
            return false;
        }

        string etag = (found.ETag ?? string.Empty).Trim('"');
        if (etag.Length == 32 && etag.All(Uri.IsHexDigit))
        {
            return string.Equals(etag, item.Md5Hex, StringComparison.OrdinalIgnoreCase);
        }

        var head = await store.GetObjectMetadataAsync(target.Bucket, key, cancel).ConfigureAwait(false);
        return string.Equals(head.Metadata[Md5Metadata], item.Md5Hex, StringComparison.OrdinalIgnoreCase);
    }

    // Launchers refuse a release older than the one they installed: replacing the store's manifest
    // by an older one would leave every such player at the retry dialog.
    private async Task RefuseOlderManifestsAsync(IReadOnlyList<UploadItem> plan, Dictionary<string, S3Object> stored, CancellationToken cancel)
    {
        foreach (UploadItem item in plan.Where(i => i.Stage == UploadStage.Manifest))
        {
            string key = target.Key(item.RelativePath);
            if (!stored.ContainsKey(key))
            {
                continue;
            }

            string text;
            try
            {
                using GetObjectResponse answer = await store.GetObjectAsync(target.Bucket, key, cancel).ConfigureAwait(false);
                using var reader = new StreamReader(answer.ResponseStream, Encoding.UTF8);
                text = await reader.ReadToEndAsync(cancel).ConfigureAwait(false);
            }
            catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
            {
                continue;
            }

            int local = ReleaseSequence.Read(item.LocalPath)!.HotUpdateVersion;
            if (HotUpdateConfigJson.TryReadChecked(text, out HotUpdateConfig? served, out _) && served!.HotUpdateVersion > local)
            {
                throw new PackToolException($"{target}/{item.RelativePath} serves release {served.HotUpdateVersion}, newer than the tree's release {local}: nothing is uploaded, as players who installed it would refuse the older one. Publish from the tree that made it, or publish again here.");
            }
        }
    }
}
