/*
 * Appends a "tag.hook" entry to a list as the engine calls its hooks, so tests can compare the
 * whole sequence with an expected one.
 */
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>A component that records which of its hooks ran, in order, for the host it runs in.</summary>
public sealed class Probe : SceneComponent
{
    /// <summary>
    /// Kept per host, so entries from an earlier test's host do not show up in the next.
    /// </summary>
    private static readonly HostSlot<List<string>> Recorded = new(() => new());

    public static List<string> Calls => Recorded.Value;

    /// <summary>
    /// Public so that data files can set it; assigned after AddComponent, it comes too late for the
    /// creation entry.
    /// </summary>
    public string Tag = "probe";

    protected internal override void OnCreate() => Calls.Add($"{Tag}.create");

    protected internal override void OnStart() => Calls.Add($"{Tag}.start");

    protected internal override void OnUpdate() => Calls.Add($"{Tag}.update");

    protected internal override void OnFocus(bool hasFocus) => Calls.Add($"{Tag}.focus:{hasFocus}");

    protected internal override void OnPause(bool paused) => Calls.Add($"{Tag}.pause:{paused}");

    protected internal override void OnQuit() => Calls.Add($"{Tag}.quit");

    protected internal override void OnDestroy() => Calls.Add($"{Tag}.destroy");
}
