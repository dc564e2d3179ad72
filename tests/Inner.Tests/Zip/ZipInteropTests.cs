using System.Diagnostics;
using Framework.Inner;

namespace Inner.Tests.ZipArchives;

/// <summary>Archives must open in the standard Info-ZIP tools and the tools' archives in ours.</summary>
public class ZipInteropTests
{
    private const string Password = "Pack-Pass_42";

    [RequiresToolsFact("unzip")]
    public void An_encrypted_archive_written_here_opens_with_unzip_and_the_password()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);

        var (code, output) = Run("unzip", temp.Path, "-q", "-P", Password, "pack.zip", "-d", "out");

        Assert.True(code == 0, output);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));

        var (wrongCode, _) = Run("unzip", temp.Path, "-q", "-o", "-P", "not-it", "pack.zip", "-d", "wrong");
        Assert.NotEqual(0, wrongCode);
    }

    [RequiresToolsFact("zip")]
    public void An_archive_written_by_zip_with_a_password_unpacks_here()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);

        var (code, output) = Run("zip", temp["src"], "-q", "-r", "-P", Password, temp["tool.zip"], "pack");
        Assert.True(code == 0, output);

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["out"], callback, Password);

        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));

        var wrong = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["wrong"], wrong, "not-it");
        Assert.Equal(new[] { false }, wrong.Finishes);
    }

    private static (int Code, string Output) Run(string tool, string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
