using System.Text;
using Engine.CommandLine;
using Launcher.App;
using Launcher.Tools.PackTool;

namespace Launcher.Fuzz;

/// <summary>
/// The command line of the App and of the pack tool: arguments parted by NUL bytes. Any arguments
/// may only be refused with a <see cref="CommandLineException"/>, which the tools turn into exit code 2.
/// </summary>
public sealed class CommandLineTarget : IFuzzTarget
{
    /// <inheritdoc />
    public string Name => "command-line";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        string[] args = Encoding.UTF8.GetString(input).Split('\0');
        int exit = AppOptions.Parser(new AppOptions()).Run(args, () => CommandLineExitCodes.Done, TextWriter.Null, TextWriter.Null);
        Expect(exit);

        (CommandLineParser parser, string[] remaining) = PackCommandLine.ParserFor(args, new PackCommandLine());
        Expect(parser.Run(remaining, () => CommandLineExitCodes.Done, TextWriter.Null, TextWriter.Null));
    }

    private static void Expect(int exit)
    {
        if (exit is not (CommandLineExitCodes.Done or CommandLineExitCodes.BadCommandLine))
        {
            throw new FuzzFault($"the command line gave exit code {exit}");
        }
    }
}
