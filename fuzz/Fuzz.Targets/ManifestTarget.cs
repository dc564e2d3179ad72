using System.Text;
using Bridge.HotUpdate;

namespace Launcher.Fuzz;

/// <summary>
/// The server's hot-update configuration as the launcher reads it: its release sequence, then the
/// configuration with its checks. Any text may only be refused (false with a reason); a
/// configuration that passes must pass again once written back.
/// </summary>
public sealed class ManifestTarget : IFuzzTarget
{
    /// <inheritdoc />
    public string Name => "manifest";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        _ = SignedManifest.SequenceOf(input);
        string text = Encoding.UTF8.GetString(input);
        if (!HotUpdateConfigJson.TryReadChecked(text, out HotUpdateConfig? config, out string? problem))
        {
            if (string.IsNullOrEmpty(problem))
            {
                throw new FuzzFault("a configuration was refused without a reason");
            }

            return;
        }

        string written = HotUpdateConfigJson.Write(config!);
        if (!HotUpdateConfigJson.TryReadChecked(written, out _, out string? again))
        {
            throw new FuzzFault("a configuration that passed its checks is refused once written back: " + again);
        }
    }
}
