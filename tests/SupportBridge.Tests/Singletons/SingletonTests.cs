/*
 * Tests a singleton base through two types, MonoSingleton and the nested Counted. Reading Instance
 * has to create an object when there is none, pick up one already in the scene, or replace a
 * destroyed one. Counted's static switch lets a test add components that skip registration, and
 * its static counter shows how often set-up ran. Both statics outlive a single test, so the
 * constructor resets them before each one.
 */
using System.Numerics;
using Bridge;
using Engine.Logging;

namespace SupportBridge.Tests.Singletons;

public sealed class SingletonTests : HostTest
{
    public SingletonTests()
    {
        // xUnit builds a new instance of the class for each test, so this runs every time; without
        // it, counts from an earlier test would break the exact checks on InitCalls.
        Counted.InitCalls = 0;
        Counted.Registers = true;
    }

    [Fact]
    public void Instance_creates_one_at_the_origin_named_with_the_full_type_name()
    {
        var instance = MonoSingleton.Instance;

        Assert.Equal("Bridge.MonoSingleton", instance.SceneObject.Name);
        Assert.Equal(Vector3.Zero, instance.SceneObject.Position);
        Assert.False(instance.SceneObject.KeepAlive);
        Assert.Same(instance, MonoSingleton.Instance);
        Assert.Equal(["<b>[Singleton]</b> : Try create singleton object (MonoSingleton)"], Host.LogTexts);
    }

    [Fact]
    public void A_created_instance_has_run_its_set_up_when_Instance_returns()
    {
        var instance = Counted.Instance;
        Assert.Equal(1, Counted.InitCalls);
        // InitCallsWhenMade is the counter copied during this instance's own set-up, so 1 shows
        // that set-up ran on the returned object; it would still be 0 had set-up been skipped.
        Assert.Equal(1, instance.InitCallsWhenMade);
    }

    [Fact]
    public void A_second_instance_removes_its_own_object_without_setting_up()
    {
        var first = Host.CreateObject("First").AddComponent<Counted>();
        var secondObject = Host.CreateObject("Second");
        secondObject.AddComponent<Counted>();

        Host.Step();

        Assert.True(secondObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(1, Counted.InitCalls);
        Assert.Same(first, Counted.Instance);
    }

    [Fact]
    public void Several_found_while_unset_is_logged_and_the_first_is_given()
    {
        // Off only while the components are added, which relies on OnCreate running inside
        // AddComponent; both then sit in the scene unregistered, and Instance has to search for
        // them.
        Counted.Registers = false;
        var first = Host.CreateObject("First").AddComponent<Counted>();
        Host.CreateObject("Second").AddComponent<Counted>();
        Counted.Registers = true;

        Assert.Same(first, Counted.Instance);

        var error = Assert.Single(LinesAt(LogLevel.Error));
        Assert.Equal("<b>[Singleton]</b> : Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it." + typeof(Counted).FullName, error);
        Assert.DoesNotContain(Host.LogTexts, t => t.Contains("Try create", StringComparison.Ordinal));
    }

    [Fact]
    public void An_instance_found_in_the_scene_is_used_and_still_logged()
    {
        Counted.Registers = false;
        var placed = Host.CreateObject("Placed").AddComponent<Counted>();
        Counted.Registers = true;

        Assert.Same(placed, Counted.Instance);
        // Unlike the case with several found, a single find does log the "Try create" line,
        // although nothing new is made.
        Assert.Equal(["<b>[Singleton]</b> : Try create singleton object (Counted)"], Host.LogTexts);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_on_next_use()
    {
        var first = MonoSingleton.Instance;
        first.SceneObject.Destroy();
        Host.Step();

        var second = MonoSingleton.Instance;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>A singleton that counts its set-ups.</summary>
    public sealed class Counted : Singleton<Counted>
    {
        public static int InitCalls { get; set; }

        public int InitCallsWhenMade { get; private set; }

        /// <summary>False: a new component skips the registration, so that it waits in the scene to be found.</summary>
        public static bool Registers { get; set; } = true;

        protected override void OnCreate()
        {
            if (Registers)
            {
                base.OnCreate();
            }
        }

        protected override void InitComponent()
        {
            InitCalls++;
            // Copied after the increment, so the first set-up stores 1, not 0.
            InitCallsWhenMade = InitCalls;
        }
    }
}
