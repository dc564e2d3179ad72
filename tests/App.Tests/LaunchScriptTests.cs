/*
 * Runs launch.sh, or one function of scripts/lib.sh, in a bash child process and checks the exit
 * code, the output and the files left behind. The help test ties the script's text to
 * AppOptions.Usage and ExitCodes, so an option or exit code added there fails it until the script
 * lists it too. The other two tests put a fake dotnet first on PATH and send the demo output to a
 * temporary folder, which lets them play a failing or a succeeding build without running a real
 * one.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Launcher.App;

namespace App.Tests;

/// <summary>./launch.sh --help answers at once and lists what the App takes.</summary>
[Collection(RepositoryScriptsCollection.Name)]
public sealed class LaunchScriptTests
{
    [Fact]
    public async Task Help_lists_every_app_option_without_building_anything()
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(RepositoryRoot.Combine("launch.sh"));
        start.ArgumentList.Add("--help");
        using Process process = Process.Start(start)!;
        // Standard error is read while standard output is: a child that fills a pipe nobody reads
        // would block, and neither read would end.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        Assert.Empty(await error);
        // The script's progress lines begin with this arrow, as in "==> Building the launcher", so
        // its absence shows that no step was announced.
        Assert.DoesNotContain("==>", output, StringComparison.Ordinal);
        string[] options = Regex.Matches(AppOptions.Usage, @"--[a-z][a-z-]+").Select(m => m.Value).Distinct().ToArray();
        // Assert.All passes on an empty list, so this known option proves that the pattern found
        // something in the usage text.
        Assert.Contains("--timeout", options);
        Assert.All(options, o => Assert.Contains(o, output, StringComparison.Ordinal));

        // And every exit code the App can end with.
        string codes = output[output.IndexOf("Exit codes:", StringComparison.Ordinal)..];
        var exits = typeof(ExitCodes).GetFields().Select(f => (int)f.GetValue(null)!).ToArray();
        // The same guard for the reflected constants: the check below would pass if no field were
        // found.
        Assert.Contains(143, exits);
        // The word boundary and the space keep a short code from matching inside a longer one: 1
        // is found neither in "10 " nor in "11 ".
        Assert.All(exits, code => Assert.Matches($@"\b{code} ", codes));
    }

    [Fact]
    public async Task A_build_error_is_shown_and_ends_the_launch_with_1()
    {
        // A stand-in for the SDK whose build fails as a compiler would, in a demo folder with no builds yet.
        string root = Path.Combine(Path.GetTempPath(), "launch-script-" + Guid.NewGuid().ToString("N"));
        string bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
        string fake = Path.Combine(bin, "dotnet");
        await File.WriteAllTextAsync(fake, "#!/bin/sh\necho \"App/Program.cs(3,1): error CS1022: Type or namespace definition, or end-of-file expected\"\nexit 1\n");
        // A newly written file is not executable, and the search along PATH would pass over it to
        // a real dotnet.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        try
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(RepositoryRoot.Combine("launch.sh"));
            start.ArgumentList.Add("--headless");
            // The fake's folder goes in front, so it wins over an installed dotnet while the other
            // tools the script calls are still found.
            start.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            start.Environment["LAUNCHER_DEMO_OUT"] = Path.Combine(root, "demo");
            using Process process = Process.Start(start)!;
            Task<string> error = process.StandardError.ReadToEndAsync();
            string output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();

            Assert.Equal(1, process.ExitCode);
            Assert.Contains("==> Building the launcher", output, StringComparison.Ordinal);
            Assert.DoesNotContain("==> Starting", output, StringComparison.Ordinal);
            string shown = await error;
            Assert.Contains("error CS1022", shown, StringComparison.Ordinal);
            Assert.Contains("launch.sh: the launcher does not build", shown, StringComparison.Ordinal);
            // A stamp left by a failed build would let the next start skip the build.
            Assert.False(File.Exists(Path.Combine(root, "demo", ".demo-built")), "a failed build was stamped as done");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
    /// <summary>
    /// Runs demo_content three times on the same folders: the first builds and makes the key, the
    /// second skips, and the third builds again because the public key has changed.
    /// </summary>
    [Fact]
    public async Task The_second_start_on_a_fresh_machine_skips_the_demo_content_whose_key_the_first_made()
    {
        // A stand-in for the SDK whose every step succeeds and whose keygen writes the key pair, as the first build on a fresh machine does.
        string root = Path.Combine(Path.GetTempPath(), "launch-stamp-" + Guid.NewGuid().ToString("N"));
        string bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
        string fake = Path.Combine(bin, "dotnet");
        // The loop remembers the previous argument. Once the word keygen has gone by, the argument
        // after --key is taken as the path to write: "keygen --key /k/a" leaves /k/a and /k/a.pub.
        // Calls without keygen write nothing and succeed.
        await File.WriteAllTextAsync(fake, """
            #!/bin/sh
            keygen=0
            for a; do
              if [ "$keygen" = 1 ] && [ "$prev" = "--key" ]; then mkdir -p "$(dirname "$a")"; echo private > "$a"; echo public > "$a.pub"; fi
              [ "$a" = keygen ] && keygen=1
              prev=$a
            done
            exit 0

            """);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        try
        {
            // Each call is a new bash process, so what one run leaves for the next is in files,
            // not in shell variables.
            string Run()
            {
                var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryRoot.Path };
                start.ArgumentList.Add("-c");
                // The library is sourced by a relative path, which is why the working directory is
                // set to the repository root.
                start.ArgumentList.Add("source scripts/lib.sh && demo_content");
                start.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
                // Keeps the generated key under the temporary root, out of the real home folder,
                // and lets the later runs find it again.
                start.Environment["HOME"] = Path.Combine(root, "home");
                start.Environment["LAUNCHER_DEMO_OUT"] = Path.Combine(root, "demo");
                // The child inherits the test's environment, so a signing key set on the
                // developer's machine would otherwise reach the script.
                start.Environment.Remove("LAUNCHER_SIGNING_KEY");
                using Process process = Process.Start(start)!;
                string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
                process.WaitForExit();
                Assert.True(process.ExitCode == 0, output);
                return output;
            }

            Assert.Contains("==> Building the demo content", Run(), StringComparison.Ordinal);
            // This key did not exist when the first run began. The skip that follows shows that
            // the first run's stamp already takes account of the key made during it.
            Assert.True(File.Exists(Path.Combine(root, "home/.config/tamsk-lindora/code-signing.key.pub")));
            Assert.Contains("==> The demo content is up to date", Run(), StringComparison.Ordinal);

            // Another key is another content.
            await File.WriteAllTextAsync(Path.Combine(root, "home/.config/tamsk-lindora/code-signing.key.pub"), "another public key\n");
            Assert.Contains("==> Building the demo content", Run(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
