using Engine.Logging;
using Engine.Scenes;

namespace Fixtures.HotCode;

/// <summary>A component of code loaded at run time; it says so when it starts.</summary>
public sealed class HotProbe : SceneComponent
{
    /// <summary>Set from the template.</summary>
    public string Greeting = "hot code";

    /// <inheritdoc />
    protected override void OnStart() => LogConsole.Info("HotProbe started: " + Greeting);
}
