namespace Launcher.Tools.ContentBuild;

/// <summary>
/// content-build --game DIR --bundle DIR --key FILE --out DIR: one edition of the game as pack
/// content, signed with the key (created on first use; FILE.pub holds the public half).
/// </summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            values[args[i]] = args[i + 1];
        }

        foreach (string required in new[] { "--game", "--bundle", "--key", "--out" })
        {
            if (!values.ContainsKey(required))
            {
                Console.Error.WriteLine($"content-build: {required} is missing.\nUsage: content-build --game DIR --bundle DIR --key FILE --out DIR");
                return 2;
            }
        }

        try
        {
            var (_, privateKey) = GameContent.LoadOrCreateKey(values["--key"]);
            string outDir = values["--out"];
            if (Directory.Exists(outDir))
            {
                Directory.Delete(outDir, recursive: true);
            }

            var files = GameContent.Assemble(values["--game"], values["--bundle"], privateKey, outDir);
            Console.WriteLine($"content-build: {files.Count} files in {outDir}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("content-build: " + e.Message);
            return 1;
        }
    }
}
