/*
 * Runs Gallery's painters and encodes each picture's RGBA bytes as a PNG named after it. The
 * parser collects the folder argument first, then the callback does the work and its result
 * becomes the exit code. Gallery.All is lazy, so each picture is painted just before it is
 * written, and a failure midway leaves the earlier files in place.
 */
using Engine.CommandLine;
using Launcher.Tools.PictureMaker;

// Paints the launcher's pictures and writes them as PNG files into the folder given (by default
// App/BuiltinResources/Pictures under the repository). The output is the same on every run.
const string UsageLine = "PictureMaker [FOLDER]";
const string Help = """
    Usage: PictureMaker [FOLDER]
    Paints the launcher's own pictures from code and writes them as PNG files into FOLDER.
      FOLDER          where the pictures go (default: App/BuiltinResources/Pictures of the repository)
      -h, --help      this text
      --version       the tool's version
    Exit codes: 0 written, 1 could not write (the folder or a file failed), 2 bad command line.
    """;

string? folder = null;
// A second argument finds folder already set and throws, so "a b" is rejected.
var parser = new CommandLineParser("PictureMaker", UsageLine, Help).Arguments(a =>
    folder = folder == null ? a : throw new CommandLineException($"One folder only, not '{a}' as well."));
return parser.Run(args, () =>
{
    string target = folder ?? Path.Combine(FindRepository(), "App", "BuiltinResources", "Pictures");
    try
    {
        Directory.CreateDirectory(target);
        foreach (var (name, picture) in Gallery.All())
        {
            string path = Path.Combine(target, name + ".png");
            File.WriteAllBytes(path, PngWriter.Encode(picture.Width, picture.Height, picture.ToBytes()));
            Console.WriteLine($"{path} ({picture.Width}x{picture.Height})");
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        // Only file and access errors end here; other exceptions pass through.
        Console.Error.WriteLine("PictureMaker: " + e.Message);
        return CommandLineExitCodes.CouldNotRun;
    }

    return CommandLineExitCodes.Done;
});

static string FindRepository()
{
    // Climbs from the program's own folder, not the working directory, until Launcher.slnx is
    // found.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
        {
            return dir.FullName;
        }
    }

    // Without that marker, the default path is created under the working directory.
    return Directory.GetCurrentDirectory();
}
