/*
 * Checks the life of scene objects and their components against a test host whose frames are
 * stepped by hand. Probe components write each hook they receive to the static list Probe.Calls,
 * and the tests compare that list with the expected order. Scene files are read from a temporary
 * resources folder made for each test. What happens at once is asserted before a Step, and what
 * waits for a frame after it.
 */
using System.Text.Json.Nodes;
using Engine.Data;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly TestHost host;
    private readonly string resources = Path.Combine(Path.GetTempPath(), "engine-res-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Probe.Calls is static and outlives a test instance, so it is emptied here; entries of an
    /// earlier test would otherwise lead the lists compared below.
    /// </summary>
    public SceneTests()
    {
        Directory.CreateDirectory(Path.Combine(resources, "Scenes"));
        host = new TestHost(resourcesFolder: resources);
        Probe.Calls.Clear();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(resources, true);
    }

    [Fact]
    public void Hooks_run_in_order_creation_at_once_start_in_the_next_frame_then_updates()
    {
        var probe = host.CreateObject("a").AddComponent<Probe>();
        // No frame has run yet, so the creation hook must have been called inside AddComponent.
        Assert.Equal(["probe.create"], Probe.Calls);
        host.Step();
        host.Step();
        host.SetFocus(false);
        host.SetPause(true);
        host.Step();
        host.Host.RequestQuit();
        host.Step();
        // The first step gives start and update, the second only an update. Focus and pause come
        // before the third step's update, which shows that a paused host still updates components.
        // The quit request is honoured in the fourth step, after that frame's update.
        Assert.Equal(
            ["probe.create", "probe.start", "probe.update", "probe.update", "probe.focus:False", "probe.pause:True", "probe.update", "probe.update", "probe.quit"],
            Probe.Calls);
        // Unlike Destroy, this runs the destroy hook before it returns, so no step is needed
        // before the check.
        SceneComponent.DestroyNow(probe);
        Assert.Equal("probe.destroy", Probe.Calls[^1]);
    }

    [Fact]
    public void Components_of_an_inactive_object_are_created_when_it_becomes_active()
    {
        var o = host.CreateObject("hidden");
        o.SetActive(false);
        o.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Probe.Calls);
        // A component still waiting for its creation hook is not counted as loaded either.
        Assert.Equal(0, LoadedScenes.Count<Probe>());
        o.SetActive(true);
        Assert.Equal(["probe.create"], Probe.Calls);
        host.Step();
        Assert.Equal(["probe.create", "probe.start", "probe.update"], Probe.Calls);
    }

    [Theory]
    [InlineData("shown")]
    [InlineData("parent shown")]
    [InlineData("moved under a shown parent")]
    [InlineData("enabled")]
    public void A_component_kept_from_its_start_starts_in_the_frame_after_it_may_run(string how)
    {
        // Made while shown, kept from its start by the same frame, then left waiting for a while.
        var parent = host.CreateObject("parent");
        var o = host.CreateObject("o");
        o.SetParent(parent);
        var probe = o.AddComponent<Probe>();
        // No frame has run since AddComponent, so the probe is created but not started when each
        // case blocks it. Two cases hide the parent in the same way and differ only in how the
        // probe is released below.
        switch (how)
        {
            case "shown":
                o.SetActive(false);
                break;
            case "parent shown":
            case "moved under a shown parent":
                parent.SetActive(false);
                break;
            case "enabled":
                probe.Enabled = false;
                break;
        }

        host.StepFrames(3);
        // Three frames pass without a start or an update, so the pending start has to be
        // remembered for longer than one frame.
        Assert.Equal(["probe.create"], Probe.Calls);

        switch (how)
        {
            case "shown":
                o.SetActive(true);
                break;
            case "parent shown":
                parent.SetActive(true);
                break;
            case "moved under a shown parent":
                // The old parent stays hidden; only the move under a new, active one lets the
                // probe run.
                o.SetParent(host.CreateObject("shown"));
                break;
            case "enabled":
                probe.Enabled = true;
                break;
        }

        // One frame must bring both the start and the first update, in that order.
        host.Step();
        Assert.Equal(["probe.create", "probe.start", "probe.update"], Probe.Calls);
    }

    [Fact]
    public void An_instantiated_template_exists_whole_before_the_first_creation_hook()
    {
        var json = """
            {"name":"Root","components":[{"type":"Engine.Tests.Scenes.ChildFinder"}],
             "children":[{"name":"Bg","children":[{"name":"Leaf","active":false,
               "components":[{"type":"Engine.Tests.Probe","Tag":"leaf"}]}]}]}
            """;
        // ChildFinder sits on the root and looks for Bg/Leaf in its own creation hook. Were hooks
        // called while the tree was still being built, the leaf would not exist yet and
        // FoundAtCreation would stay null.
        var root = ObjectTemplate.Parse("t", json).Instantiate();
        var finder = root.GetComponent<ChildFinder>()!;
        Assert.NotNull(finder.FoundAtCreation);
        Assert.Equal("leaf", finder.FoundAtCreation!.Tag);
        Assert.Empty(Probe.Calls); // the leaf is inactive: its own creation hook waits
    }

    [Fact]
    public void Loading_a_scene_replaces_the_current_objects_but_keeps_those_kept_alive()
    {
        File.WriteAllText(Path.Combine(resources, "Scenes", "Next.json"), """
            {"objects":[{"name":"FromScene","components":[{"type":"Engine.Tests.Probe","Tag":"scene"}]}]}
            """);
        var kept = host.CreateObject("Kept");
        kept.KeepAlive = true;
        kept.AddComponent<Probe>().Tag = "kept";
        var child = host.CreateObject("Gone");
        LoadedScenes.Load("Next");
        Assert.False(child.IsDestroyed); // loads happen at the end of the frame
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // The list is compared in order: the object kept alive stays in front and the roots from
        // the scene file follow it.
        Assert.Equal(["Kept", "FromScene"], LoadedScenes.Roots.Select(r => r.Name));
        // The scene arrived at the end of the previous step, so its components start only in this
        // one.
        host.Step();
        Assert.Contains("scene.start", Probe.Calls);
        // One probe on the kept object and one from the scene file.
        Assert.Equal(2, LoadedScenes.Count<Probe>());
    }

    [Fact]
    public void Destroying_an_object_happens_at_the_end_of_the_frame_with_its_children()
    {
        var parent = host.CreateObject("p");
        var child = SceneObject.Create("c");
        child.SetParent(parent);
        child.AddComponent<Probe>();
        host.Step();
        parent.Destroy();
        // Destroy has only asked for the removal; parent and child live on until the frame ends.
        Assert.False(child.IsDestroyed);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal("probe.destroy", Probe.Calls[^1]);
        Assert.Null(LoadedScenes.FindFirst<Probe>());
    }

    [Fact]
    public void Data_files_set_public_members_and_name_what_is_wrong()
    {
        var data = new JsonObject { ["type"] = "x", ["Tag"] = "set", ["Missing"] = 1 };
        var probe = host.CreateObject("a").AddComponent<Probe>();
        // One unknown key is enough to make Apply throw, and the message names it. With that key
        // gone the same data is accepted, although "type" is still in it.
        var e = Assert.Throws<FormatException>(() => FieldBinder.Apply(probe, data, null, "here"));
        Assert.Contains("Missing", e.Message);
        data.Remove("Missing");
        FieldBinder.Apply(probe, data, null, "here");
        Assert.Equal("set", probe.Tag);
        Assert.Throws<FileNotFoundException>(() => host.Host.Resources.LoadScene("Nope"));
    }
}

/// <summary>Looks up a child's component in its creation hook.</summary>
public sealed class ChildFinder : SceneComponent
{
    /// <summary>
    /// Stays null until the creation hook has run, and afterwards if no child at that path carried
    /// a Probe.
    /// </summary>
    public Probe? FoundAtCreation;

    protected internal override void OnCreate() =>
        FoundAtCreation = SceneObject.Find("Bg/Leaf")?.GetComponent<Probe>();
}
