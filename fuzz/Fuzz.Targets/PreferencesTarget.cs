using Engine.Prefs;

namespace Launcher.Fuzz;

/// <summary>
/// The preferences file as found in the data folder. Whatever it holds, the store opens (a file it
/// cannot read is set aside beside it), every key reads as each type, and what the store then
/// writes opens again to the same keys without a problem.
/// </summary>
public sealed class PreferencesTarget : IFuzzTarget
{
    private readonly Sandbox sandbox;

    /// <summary>A target that writes only below <paramref name="sandbox"/>.</summary>
    public PreferencesTarget(Sandbox sandbox) => this.sandbox = sandbox;

    /// <inheritdoc />
    public string Name => "preferences";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        sandbox.Reset();
        string file = Path.Combine(sandbox.Inside, "prefs.json");
        File.WriteAllBytes(file, input);
        var store = new PreferencesStore(file);
        foreach (string key in store.Keys.ToList())
        {
            _ = store.GetInt(key);
            _ = store.GetFloat(key);
            _ = store.GetString(key);
        }

        store.SetInt("fuzz.written", 1);
        var reopened = new PreferencesStore(file);
        if (reopened.LoadProblem != null)
        {
            throw new FuzzFault("the file the store wrote cannot be read back: " + reopened.LoadProblem);
        }

        if (!reopened.Keys.Order(StringComparer.Ordinal).SequenceEqual(store.Keys.Order(StringComparer.Ordinal)))
        {
            throw new FuzzFault("the file the store wrote reads back to other keys");
        }

        sandbox.CheckNothingEscaped();
    }
}
