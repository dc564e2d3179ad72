using System.Globalization;
using System.Text;
using Engine.CodeLoading;
using Engine.Logging;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Builds what the launcher downloads and what it ships with, from a content folder holding one
/// folder per pack: a release tree for any static HTTP server (<see cref="BuildRelease"/>, layout in
/// <see cref="ReleaseLayout"/>) and the package assets of the application (<see cref="BuildPackage"/>).
/// Every output is built beside its place and moved in when complete; bad input raises a
/// <see cref="PackToolException"/> and leaves the output as it was.
/// </summary>
public sealed class PackBuilder
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly PackOptions options;

    /// <summary>Checks the options.</summary>
    /// <exception cref="PackToolException">A bad version, platform name, CDN address or an empty password.</exception>
    public PackBuilder(PackOptions options)
    {
        this.options = options;
        VersionCode = GameVersion.ToCode(options.Version);
        PlainName.Require(options.PlatformName, "platform name");
        if (!Uri.TryCreate(options.CdnBaseUrl, UriKind.Absolute, out Uri? cdn)
            || (cdn.Scheme != Uri.UriSchemeHttp && cdn.Scheme != Uri.UriSchemeHttps)
            || cdn.Query.Length > 0 || cdn.Fragment.Length > 0)
        {
            throw new PackToolException($"The CDN address '{options.CdnBaseUrl}' is not an absolute http or https address without query.");
        }

        if (string.IsNullOrEmpty(options.ZipPassword))
        {
            throw new PackToolException("The archive password is empty; the launcher unpacks the packs with its password setting.");
        }
    }

    /// <summary>The version code of the options' version.</summary>
    public int VersionCode { get; }

    /// <summary>
    /// Adds a release of <paramref name="contentFolder"/> to the release tree at
    /// <paramref name="releaseRoot"/> (created when missing): the manifest of this platform and
    /// version, replacing an earlier one, and the archive of every pack whose content the tree does
    /// not hold yet. An archive already there for the same content is kept when it is sound (so its
    /// bytes never change under a client's resumed download) and rebuilt when it is not.
    /// </summary>
    /// <exception cref="PackToolException">Bad input; nothing was written.</exception>
    public PackResult BuildRelease(string contentFolder, string releaseRoot)
    {
        RequireTrustedSigner();
        var packs = ContentFolder.ListPacks(contentFolder, options.Packs);
        using var staging = OutputStaging.Beside(releaseRoot, contentFolder);
        HotUpdateConfig config = NewConfig();
        var outcomes = new List<PackOutcome>();
        for (int i = 0; i < packs.Count; i++)
        {
            string label = string.Create(CultureInfo.InvariantCulture, $"[{i + 1}/{packs.Count}] {packs[i].Name}:");
            var (entry, staged) = StageAndDigest(label, packs[i].Name, packs[i].Folder, Path.Combine(staging.Work, packs[i].Name));
            string archiveRelative = ReleaseLayout.ArchivePath(entry.FolderName!);
            string existing = ReleaseLayout.Under(staging.Output, archiveRelative);
            bool kept = false;
            if (File.Exists(existing))
            {
                // Judged as players install it: an archive they install exactly keeps its bytes under its name.
                ArchiveVerdict verdict = JudgeArchive(label, existing, entry.MD5Codes, staging.Work, label + " checking the archive in the tree");
                kept = verdict.Problem == null;
                Report(kept ? $"{label} unchanged, archive kept" : $"{label} the archive in the tree is rebuilt: {verdict.Problem}");
            }

            if (kept)
            {
                entry.AssetSize = new FileInfo(existing).Length;
            }
            else
            {
                string fresh = ReleaseLayout.Under(staging.Tree, archiveRelative);
                Directory.CreateDirectory(Path.GetDirectoryName(fresh)!);
                entry.AssetSize = WriteArchive(label, staged, entry, fresh);
            }

            Directory.Delete(staged.Folder, recursive: true);
            config.AllNormalAssets.Add(entry);
            outcomes.Add(new PackOutcome(entry.AssetName!, entry.AssetVer!, existing, kept));
        }

        string manifest = PublishManifest(config, staging);
        if (!options.DryRun)
        {
            Report($"release written: {manifest}");
        }

        return new PackResult(config, manifest, outcomes);
    }

    /// <summary>
    /// Publishes again the manifest of the earlier release <paramref name="sequence"/> of this
    /// platform and version, as the tree's history keeps it, under a new sequence: the way to undo a
    /// release, since clients refuse a manifest older than the one they installed. Every archive it
    /// names must still be in the tree and sound.
    /// </summary>
    /// <exception cref="PackToolException">No such release in the tree, a missing or damaged archive; nothing was written.</exception>
    public PackResult RestoreRelease(string releaseRoot, int sequence)
    {
        RequireTrustedSigner();
        string history = ReleaseLayout.Under(Path.GetFullPath(releaseRoot), ReleaseLayout.HistoryPath(options.PlatformName, VersionCode, sequence));
        HotUpdateConfig config = ReadSignedHistory(history, sequence);
        using var staging = OutputStaging.Beside(releaseRoot, null);
        var outcomes = new List<PackOutcome>();
        foreach (AssetHotUpdateData pack in config.AllNormalAssets)
        {
            string archive = ReleaseLayout.Under(Path.GetFullPath(releaseRoot), ReleaseLayout.ArchivePath(pack.FolderName ?? string.Empty));
            if (!File.Exists(archive))
            {
                throw new PackToolException($"Release {sequence} cannot be published again: the archive {archive} of the pack '{pack.AssetName}' is missing.");
            }

            string label = pack.AssetName + ":";
            string? problem = JudgeArchive(label, archive, pack.MD5Codes, staging.Work, label + " checking the archive").Problem;
            if (problem != null)
            {
                throw new PackToolException($"Release {sequence} cannot be published again: the archive {archive} of the pack '{pack.AssetName}' is damaged: {problem}.");
            }

            Report($"{pack.AssetName}: archive {Path.GetFileName(archive)} is sound");
            outcomes.Add(new PackOutcome(pack.AssetName!, pack.AssetVer!, archive, true));
        }

        string manifest = PublishManifest(config, staging);
        Report($"release {sequence} published again: {manifest}");
        return new PackResult(config, manifest, outcomes);
    }

    // The releases there are, so that a mistyped sequence needs no browsing of the history folder.
    private static string NoSuchRelease(string what, string history)
    {
        string? there = ReleaseHistory.Sequences(ReleaseHistory.ReadFolder(Path.GetDirectoryName(history)!));
        return $"The release tree holds no {what}: {history} is missing. "
            + (there == null ? "Its history of that platform and version is empty." : $"Its history holds the releases {there} (PackTool history lists them).");
    }

    /// <summary>
    /// Writes the package assets of <paramref name="contentFolder"/> to <paramref name="packageFolder"/>,
    /// replacing its earlier content: every pack's files under "{pack}/" (so "HotUpdateDlls/*.bytes",
    /// "DataAssets/..."), and the packaged "HotUpdateConfig.json" describing them exactly as a release
    /// of the same content would, so a client whose package matches the server downloads nothing.
    /// An existing folder that is not empty and holds no packaged manifest is refused.
    /// </summary>
    /// <exception cref="PackToolException">Bad input; nothing was written.</exception>
    public PackResult BuildPackage(string contentFolder, string packageFolder)
    {
        var packs = ContentFolder.ListPacks(contentFolder, options.Packs);
        using var staging = OutputStaging.Beside(packageFolder, contentFolder);
        staging.RequireReplaceable(ReleaseLayout.ManifestFileName);
        RequireOwnPackage(staging.Output);
        HotUpdateConfig config = NewConfig();
        var outcomes = new List<PackOutcome>();
        for (int i = 0; i < packs.Count; i++)
        {
            string label = string.Create(CultureInfo.InvariantCulture, $"[{i + 1}/{packs.Count}] {packs[i].Name}:");
            var (entry, staged) = StageAndDigest(label, packs[i].Name, packs[i].Folder, Path.Combine(staging.Tree, packs[i].Name));

            // The archive is built only to know its size, which the manifest carries like a release's.
            string archive = Path.Combine(staging.Work, entry.FolderName + ReleaseLayout.ArchiveExtension);
            entry.AssetSize = WriteArchive(label, staged, entry, archive);
            File.Delete(archive);
            config.AllNormalAssets.Add(entry);
            outcomes.Add(new PackOutcome(entry.AssetName!, entry.AssetVer!, null, false));
        }

        WriteManifest(config, Path.Combine(staging.Tree, ReleaseLayout.ManifestFileName));
        if (options.TrustedCodeKeys is { Count: > 0 } keys)
        {
            File.WriteAllLines(Path.Combine(staging.Tree, ReleaseLayout.TrustedKeyFileName), keys);
        }

        staging.ReplaceOutput(ReleaseLayout.ManifestFileName);
        string manifest = Path.Combine(staging.Output, ReleaseLayout.ManifestFileName);
        Report($"package assets written: {staging.Output}");
        return new PackResult(config, manifest, outcomes);
    }

    // A folder is replaced whole only when it holds nothing but what a package build writes: its
    // manifest, the trusted keys and the folders of the packs that manifest names.
    private static void RequireOwnPackage(string folder)
    {
        string manifest = Path.Combine(folder, ReleaseLayout.ManifestFileName);
        if (!File.Exists(manifest))
        {
            return;
        }

        string text;
        try
        {
            text = File.ReadAllText(manifest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackToolException($"The output folder {folder} cannot be read: {e.Message}", e);
        }

        if (!HotUpdateConfigJson.TryReadChecked(text, out HotUpdateConfig? earlier, out string? problem))
        {
            throw new PackToolException($"The output folder {folder} holds a {ReleaseLayout.ManifestFileName} that is no package manifest ({problem}): it is not replaced.");
        }

        var own = earlier!.AllNormalAssets.Select(p => p.AssetName!).Append(ReleaseLayout.ManifestFileName).Append(ReleaseLayout.TrustedKeyFileName).ToHashSet(StringComparer.Ordinal);
        var foreign = Directory.EnumerateFileSystemEntries(folder).Select(e => Path.GetFileName(e)).Where(n => !own.Contains(n)).Order(StringComparer.Ordinal).ToList();
        if (foreign.Count > 0)
        {
            throw new PackToolException($"The output folder {folder} holds {string.Join(", ", foreign)}, which no package build wrote: it is not replaced, as a new package would drop them. Move them away or pass another folder.");
        }
    }

    // Every player whose package trusts the keys of --public-key refuses a manifest signed by none of them.
    private void RequireTrustedSigner()
    {
        if (options.TrustedCodeKeys is { Count: > 0 } keys && options.Signer is ReleaseSigner signer && !keys.Any(k => TrustedKeys.IdOf(k) == signer.KeyId))
        {
            throw new PackToolException($"The manifest would be signed with the key {signer.KeyId}, which {options.TrustedCodeKeySource} does not hold ({string.Join(", ", keys.Select(TrustedKeys.IdOf))}): every player with that package would refuse it. Sign with a key it holds, or ship a package that trusts the new key first.");
        }
    }

    // The history keeps each release with the signature it was published under: a release is
    // published again only as it was signed then, never as the file reads now.
    private HotUpdateConfig ReadSignedHistory(string history, int sequence)
    {
        string what = string.Create(CultureInfo.InvariantCulture, $"release {sequence} of {options.PlatformName} {options.Version}");
        byte[] bytes;
        byte[]? signature;
        try
        {
            bytes = File.Exists(history) ? File.ReadAllBytes(history) : throw new PackToolException(NoSuchRelease(what, history));
            signature = File.Exists(history + ".sig") ? File.ReadAllBytes(history + ".sig") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackToolException($"The {what} cannot be read: {e.Message}", e);
        }

        TrustedKeys keys = options.TrustedCodeKeys is { Count: > 0 } listed ? TrustedKeys.Of([.. listed])
            : options.Signer is ReleaseSigner signer ? TrustedKeys.Of(signer.PublicKey)
            : TrustedKeys.None;
        if (keys.SignerOf(bytes, signature) == null)
        {
            string why = signature == null ? $"it has no signature {Path.GetFileName(history)}.sig beside it" : $"its signature {Path.GetFileName(history)}.sig does not hold for it under the key(s) {string.Join(", ", keys.Ids)}";
            string earlier = options.TrustedCodeKeys is { Count: > 0 } ? string.Empty : " (a release signed with an earlier key needs --public-key with the package's keys)";
            throw new PackToolException($"The {what} is not published again: {history} may have been changed since it was published, as {why}{earlier}. Restore only a release published signed, from a tree nobody else writes.");
        }

        if (!HotUpdateConfigJson.TryReadChecked(Utf8.GetString(bytes), out HotUpdateConfig? config, out string? problem))
        {
            throw new PackToolException($"The {what} is not published again: {history} is not a manifest the launcher takes ({problem}).");
        }

        return config!;
    }

    private ArchiveVerdict JudgeArchive(string label, string archive, IReadOnlyList<File2MD5Code> codes, string work, string progressLabel)
    {
        string scratch = Path.Combine(work, "check-" + Guid.NewGuid().ToString("N")[..8]);
        ArchiveVerdict verdict;
        try
        {
            verdict = PackArchive.Judge(archive, options.ZipPassword, codes, scratch, ProgressCounter.For(options.Progress, progressLabel, codes.Count));
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        foreach (string entry in verdict.Unlisted)
        {
            Report($"{label} warning: {Path.GetFileName(archive)} holds '{LogText.OneLine(entry)}', which the pack's MD5 list does not name: the launcher leaves it out of the install");
        }

        return verdict;
    }

    private HotUpdateConfig NewConfig() => new()
    {
        // Tied to the installed package: the same for its package and every release for it.
        HotUpdateBaseVersion = VersionCode,
        ShopVer = VersionCode,
    };

    private (AssetHotUpdateData Entry, StagedPack Staged) StageAndDigest(string label, string name, string source, string target)
    {
        StagedPack staged = PackStager.Stage(name, source, target, ProgressCounter.For(options.Progress, label + " staged files", null));
        if (options.TrustedCodeKeys != null)
        {
            string? refused = CodeSignatureCheck.FindProblem(name, file => ReadStaged(staged, file), options.TrustedCodeKeys, options.TrustedCodeKeySource);
            if (refused != null)
            {
                throw new PackToolException($"The pack '{name}' is not published: {refused}.");
            }
        }

        string notes = (staged.BuiltBundles > 0 ? $", {staged.BuiltBundles} bundle(s) built" : string.Empty)
            + (staged.SkippedMetaFiles > 0 ? $", {staged.SkippedMetaFiles} .meta file(s) left out" : string.Empty);
        Report($"{label} {staged.Files.Count} file(s){notes}");
        List<File2MD5Code> codes = PackDigest.MD5Codes(staged, ProgressCounter.For(options.Progress, label + " digests", staged.Files.Count));
        string assetVer = PackDigest.AssetVer(staged, codes);
        var entry = new AssetHotUpdateData
        {
            AssetName = name,
            AssetVer = assetVer,
            FolderName = ReleaseLayout.FolderName(name, assetVer),
            DownloadUrl = ReleaseLayout.DownloadUrlFormat(options.CdnBaseUrl),
            MD5Codes = codes,
        };
        return (entry, staged);
    }

    private static byte[]? ReadStaged(StagedPack staged, string file) =>
        staged.Files.Contains(file) ? File.ReadAllBytes(Path.Combine(staged.Folder, file)) : null;

    private long WriteArchive(string label, StagedPack staged, AssetHotUpdateData entry, string path)
    {
        PackArchive.Write(staged, path, options.ZipPassword, ProgressCounter.For(options.Progress, label + " archived", staged.Files.Count));
        string? problem = PackArchive.Judge(path, options.ZipPassword, entry.MD5Codes).Problem;
        if (problem != null)
        {
            throw new InvalidOperationException($"The new archive of the pack '{entry.AssetName}' does not match its digest list: {problem}.");
        }

        long size = new FileInfo(path).Length;
        Report(string.Create(CultureInfo.InvariantCulture, $"{label} archive {Path.GetFileName(path)}, {size} bytes"));
        return size;
    }

    // The manifest, its signature and its copy in the history, moved in last. An unchanged release
    // keeps its sequence, and signatures depend only on bytes and key, so rebuilding it changes no
    // byte; any other release takes the next sequence.
    private string PublishManifest(HotUpdateConfig config, OutputStaging staging)
    {
        string relative = ReleaseLayout.ManifestPath(options.PlatformName, VersionCode);
        string published = ReleaseLayout.Under(staging.Output, relative);
        HotUpdateConfig? current = ReleaseSequence.Read(published);
        int highest = ReleaseSequence.HighestIn(staging.Output);
        bool unchanged = current != null && ReleaseSequence.SameRelease(current, config);
        if (options.Sequence is int wanted)
        {
            if (wanted < highest && !(unchanged && wanted == current!.HotUpdateVersion))
            {
                throw new PackToolException($"The release sequence {wanted} is lower than {highest}, which the release tree has published already: clients that installed that release would refuse it.");
            }

            config.HotUpdateVersion = wanted;
        }
        else if (unchanged)
        {
            config.HotUpdateVersion = current!.HotUpdateVersion;
        }
        else
        {
            // Past the highest sequence lies a negative one, which every player would refuse.
            config.HotUpdateVersion = highest < int.MaxValue ? highest + 1
                : throw new PackToolException($"The release tree has published the release sequence {highest}, the highest there is: no later release can follow it, as players that installed it refuse every lower sequence.");
        }

        options.BeforePublish?.Invoke(current, config);
        if (options.DryRun)
        {
            Report("dry run: nothing written");
            return published;
        }

        byte[] bytes = WriteManifest(config, ReleaseLayout.Under(staging.Tree, relative));
        string history = ReleaseLayout.HistoryPath(options.PlatformName, VersionCode, config.HotUpdateVersion);
        WriteFile(ReleaseLayout.Under(staging.Tree, history), bytes);
        KeepPublishedTime(ReleaseLayout.Under(staging.Output, history), ReleaseLayout.Under(staging.Tree, history), bytes);
        if (options.Signer is ReleaseSigner signer)
        {
            string signaturePath = ReleaseLayout.SignaturePath(options.PlatformName, VersionCode);
            byte[] signature = signer.Sign(bytes);
            WriteFile(ReleaseLayout.Under(staging.Tree, signaturePath), signature);
            WriteFile(ReleaseLayout.Under(staging.Tree, history + ".sig"), signature);
            Report(string.Create(CultureInfo.InvariantCulture, $"manifest: release sequence {config.HotUpdateVersion}, signed with the key {signer.KeyId}{(unchanged ? " (unchanged)" : string.Empty)}"));
        }
        else
        {
            Report(string.Create(CultureInfo.InvariantCulture, $"manifest: release sequence {config.HotUpdateVersion}, NOT signed (no signing key): a launcher whose package trusts a release key refuses it"));
        }

        staging.MergeIntoOutput(ReleaseLayout.ManifestFileName, ReleaseLayout.SignatureFileName);
        return published;
    }

    // The history says when a release was first published: the same release written again keeps its time.
    private static void KeepPublishedTime(string publishedEntry, string stagedEntry, byte[] bytes)
    {
        if (File.Exists(publishedEntry) && File.ReadAllBytes(publishedEntry).AsSpan().SequenceEqual(bytes))
        {
            File.SetLastWriteTimeUtc(stagedEntry, File.GetLastWriteTimeUtc(publishedEntry));
        }
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] WriteManifest(HotUpdateConfig config, string path)
    {
        // The launcher's own writer, and its reader as the proof that clients will take the result.
        // A refusal comes from the content (a name the launcher does not take): bad input, nothing written.
        string text = HotUpdateConfigJson.Write(config);
        if (!HotUpdateConfigJson.TryReadChecked(text, out _, out string? problem))
        {
            throw new PackToolException($"The manifest would be refused by the launcher: {problem}.");
        }

        byte[] bytes = Utf8.GetBytes(text);
        WriteFile(path, bytes);
        return bytes;
    }

    private void Report(string line) => options.Progress?.Invoke(line);
}
