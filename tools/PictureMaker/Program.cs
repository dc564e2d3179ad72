using Launcher.Tools.PictureMaker;

// Paints the launcher's pictures and writes them as PNG files into the folder given (by default
// App/BuiltinResources/Pictures under the repository). The output is the same on every run.
string folder = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "App", "BuiltinResources", "Pictures");
Directory.CreateDirectory(folder);
foreach (var (name, picture) in Gallery.All())
{
    string path = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(path, PngWriter.Encode(picture.Width, picture.Height, picture.ToBytes()));
    Console.WriteLine($"{path} ({picture.Width}x{picture.Height})");
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
        {
            return dir.FullName;
        }
    }

    return Directory.GetCurrentDirectory();
}
