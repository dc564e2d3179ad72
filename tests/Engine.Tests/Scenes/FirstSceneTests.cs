using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Tests.Scenes;

/// <summary>
/// The first scene of a real host is prepared on a worker: the frames run on while its bindings
/// are learned, and it is built in the first frame after they are.
/// </summary>
public sealed class FirstSceneTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "first-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Frames_run_on_while_the_first_scene_is_prepared_off_the_frame_thread_and_it_is_built_once_ready()
    {
        Directory.CreateDirectory(Path.Combine(root, "resources", "Scenes"));
        File.WriteAllText(
            Path.Combine(root, "resources", "Scenes", "First.json"),
            $$"""{ "objects": [ { "name": "held", "components": [ { "type": "{{typeof(HeldComponent).FullName}}", "Value": "x" } ] } ] }""");
        LogConsole.WriteToStandardOutput = false;
        var clock = new ManualClock();
        using var host = new GameHost(new HostOptions
        {
            DataFolder = Path.Combine(root, "data"),
            PackageFolder = Path.Combine(root, "package"),
            ResourcesFolder = Path.Combine(root, "resources"),
            Clock = clock,
            BuiltinSplashSeconds = 0,
            WriteLogFile = false,
            PrepareFirstSceneOffThread = true,
        });

        host.Start("First");
        for (int i = 0; i < 3; i++)
        {
            clock.Advance(0.1);
            host.RunFrame();
        }

        Assert.Null(host.World.CurrentSceneName);
        HeldConverter.Release.Set();
        for (int i = 0; i < 1000 && host.World.CurrentSceneName == null; i++)
        {
            Thread.Sleep(10);
            clock.Advance(0.1);
            host.RunFrame();
        }

        Assert.Equal("First", host.World.CurrentSceneName);
        Assert.Equal("x", LoadedScenes.FindFirst<HeldComponent>()?.Value?.Text);
        Assert.NotEqual(Environment.CurrentManagedThreadId, HeldConverter.MadeOnThread);
    }

    /// <summary>A component whose only member's reading is learned by a converter that waits until released.</summary>
    public sealed class HeldComponent : SceneComponent
    {
        public HeldValue? Value;
    }

    [JsonConverter(typeof(HeldConverter))]
    public sealed class HeldValue
    {
        public string Text { get; init; } = string.Empty;
    }

    private sealed class HeldConverter : JsonConverter<HeldValue>
    {
        public static readonly ManualResetEventSlim Release = new();

        public static int MadeOnThread;

        // Made where the bindings are learned; bounded, so that a frame thread that learns them is
        // held up and the test fails rather than hangs.
        public HeldConverter()
        {
            MadeOnThread = Environment.CurrentManagedThreadId;
            Release.Wait(TimeSpan.FromSeconds(5));
        }

        public override HeldValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => new() { Text = reader.GetString() ?? string.Empty };

        public override void Write(Utf8JsonWriter writer, HeldValue value, JsonSerializerOptions options) => writer.WriteStringValue(value.Text);
    }
}
