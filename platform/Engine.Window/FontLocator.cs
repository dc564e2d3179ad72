using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Window;

/// <summary>
/// Finds the font files for the text, in the order they are tried for each character: the fonts
/// named in the setting (or the ENGINE_FONTS variable, paths separated by the path separator), the
/// fonts in the resources' "Fonts" folder, then the system's fonts that cover Chinese (through
/// fontconfig, or known places), then the system's plain sans-serif font for anything else.
/// </summary>
public static class FontLocator
{
    /// <summary>The Debian package to install where no font covers Chinese.</summary>
    public const string ChineseFontPackage = "fonts-wqy-microhei";

    /// <summary>Characters that a font must have to count as covering Chinese.</summary>
    public const string ChineseProbe = "资源更新完成检查游戏";

    private static readonly string[] PreferredChinese = ["microhei", "notosanscjk", "sourcehansans", "notosanssc", "zenhei", "droidsansfallback", "msyh", "pingfang", "simhei", "ukai", "uming"];

    private static readonly string[] KnownChinese =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    private static readonly string[] KnownLatin =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    /// <summary>The candidate font files, best first, without duplicates; they may not all be readable.</summary>
    public static List<string> Candidates(IReadOnlyList<string>? setting, string? resourcesRoot)
    {
        var list = new List<string>();
        if (setting is { Count: > 0 })
        {
            list.AddRange(setting);
        }

        string? variable = Environment.GetEnvironmentVariable("ENGINE_FONTS");
        if (!string.IsNullOrWhiteSpace(variable))
        {
            list.AddRange(variable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        if (resourcesRoot != null && Directory.Exists(Path.Combine(resourcesRoot, "Fonts")))
        {
            list.AddRange(Directory.EnumerateFiles(Path.Combine(resourcesRoot, "Fonts"))
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal));
        }

        var chinese = FontConfig("fc-list", ":lang=zh", "file").Select(l => l.TrimEnd(':', ' ')).ToList();
        chinese.AddRange(FontConfig("fc-match", "-f", "%{file}\n", "sans-serif:lang=zh-cn"));
        list.AddRange(chinese.Where(File.Exists).OrderBy(Preference).ThenBy(f => f, StringComparer.Ordinal));
        list.AddRange(KnownChinese.Where(File.Exists));
        list.AddRange(FontConfig("fc-match", "-f", "%{file}\n", "sans-serif").Where(File.Exists));
        list.AddRange(KnownLatin.Where(File.Exists));
        return list.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>A message that says how to get a Chinese font.</summary>
    public static string NoChineseFontMessage =>
        $"No font that covers Chinese was found, so Chinese text cannot be drawn. Install the Debian package {ChineseFontPackage} " +
        $"(apt-get install {ChineseFontPackage}) or another Chinese font, or name a font file in the window's font setting or ENGINE_FONTS.";

    private static int Preference(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file).Replace("-", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        int i = Array.FindIndex(PreferredChinese, name.Contains);
        bool bold = name.Contains("bold", StringComparison.Ordinal) || name.Contains("mono", StringComparison.Ordinal);
        return (i < 0 ? PreferredChinese.Length : i) + (bold ? 100 : 0);
    }

    private static List<string> FontConfig(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start);
            if (process == null)
            {
                return [];
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return [];
            }

            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return [];
        }
    }
}
