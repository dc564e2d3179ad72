using System.Text;
using Engine.Logging;

namespace Framework.Inner;

/// <summary>
/// How the names of entries without the UTF-8 flag are read. Many tools write them in the system's
/// own code page without saying which (Chinese Windows tools write GBK): the caller passes the names
/// it expects, and the decoding under which most of them match is taken and logged. Without
/// expected names, or when none match, such names are read as UTF-8, as before.
/// </summary>
internal sealed class ZipNameDecoding
{
    private static readonly Encoding LenientUtf8 = new UTF8Encoding(false, false);

    private static readonly (string Label, Encoding Strict, Encoding Lenient)[] Candidates =
    [
        ("UTF-8", new UTF8Encoding(false, true), LenientUtf8),
        ("GBK", CodePage(936, strict: true), CodePage(936, strict: false)),
        ("code page 437", CodePage(437, strict: true), CodePage(437, strict: false)),
    ];

    private readonly IReadOnlySet<string>? expected;
    private int chosen = -1;

    private ZipNameDecoding(IReadOnlySet<string>? expected, int chosen)
    {
        this.expected = expected;
        this.chosen = chosen;
    }

    /// <summary>
    /// A decoding that decides at the first name that needs it, by that name alone: for a reader
    /// that never sees the central directory. Used by one reader at a time.
    /// </summary>
    public static ZipNameDecoding Deciding(IReadOnlyCollection<string>? expectedNames) =>
        new(ToSet(expectedNames), expectedNames is { Count: > 0 } ? -1 : 0);

    /// <summary>
    /// The decoding under which most of <paramref name="unflaggedNames"/> (raw names without the
    /// UTF-8 flag) are among <paramref name="expectedNames"/>; decided, so safe to share between readers.
    /// </summary>
    public static ZipNameDecoding Choose(IReadOnlyList<byte[]> unflaggedNames, IReadOnlyCollection<string>? expectedNames)
    {
        var expected = ToSet(expectedNames);
        // Files only: the listed names are files, and a folder's name is part of its files' names.
        var foreign = unflaggedNames.Where(raw => raw.Length > 0 && raw[^1] != (byte)'/' && raw.Any(b => b >= 0x80)).ToList();
        if (expected == null || foreign.Count == 0)
        {
            return new ZipNameDecoding(expected, 0);
        }

        int best = 0;
        int bestCount = -1;
        for (int i = 0; i < Candidates.Length; i++)
        {
            int count = foreign.Count(raw => TryDecode(i, raw, out string? name) && expected.Contains(name!));
            if (count > bestCount)
            {
                best = i;
                bestCount = count;
            }
        }

        LogConsole.Info(bestCount > 0
            ? $"[Zip]: entry names without the UTF-8 flag are read as {Candidates[best].Label} ({bestCount} of {foreign.Count} such file names are listed)"
            : $"[Zip]: entry names without the UTF-8 flag match no listed name in any decoding known here; they are read as UTF-8 ({foreign.Count} such file names)");
        return new ZipNameDecoding(expected, bestCount > 0 ? best : 0);
    }

    /// <summary>The name of an entry, without "." folder names, from its raw bytes.</summary>
    /// <param name="raw">The name's bytes as the header holds them.</param>
    /// <param name="utf8">The entry's UTF-8 flag is set.</param>
    public string Decode(ReadOnlySpan<byte> raw, bool utf8)
    {
        if (utf8 || !raw.ContainsAnyInRange((byte)0x80, (byte)0xFF))
        {
            return UntrustedPath.WithoutDotSegments(LenientUtf8.GetString(raw));
        }

        if (chosen < 0)
        {
            for (int i = 0; i < Candidates.Length; i++)
            {
                if (TryDecode(i, raw.ToArray(), out string? name) && expected!.Contains(name!))
                {
                    chosen = i;
                    LogConsole.Info($"[Zip]: entry names without the UTF-8 flag are read as {Candidates[i].Label} (the first such name, '{LogText.OneLine(name!)}', is listed)");
                    return name!;
                }
            }

            return UntrustedPath.WithoutDotSegments(LenientUtf8.GetString(raw));
        }

        return UntrustedPath.WithoutDotSegments(Candidates[chosen].Lenient.GetString(raw));
    }

    private static bool TryDecode(int candidate, byte[] raw, out string? name)
    {
        try
        {
            name = UntrustedPath.WithoutDotSegments(Candidates[candidate].Strict.GetString(raw));
            return true;
        }
        catch (DecoderFallbackException)
        {
            name = null;
            return false;
        }
    }

    private static HashSet<string>? ToSet(IReadOnlyCollection<string>? names) =>
        names is { Count: > 0 } ? new HashSet<string>(names, StringComparer.Ordinal) : null;

    private static Encoding CodePage(int codePage, bool strict) =>
        CodePagesEncodingProvider.Instance.GetEncoding(
            codePage,
            strict ? EncoderFallback.ExceptionFallback : EncoderFallback.ReplacementFallback,
            strict ? DecoderFallback.ExceptionFallback : DecoderFallback.ReplacementFallback)
        ?? throw new InvalidOperationException($"the runtime has no code page {codePage}");
}
