using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tween;

/// <summary>
/// Starts tweens on the running host. Starting one returns at once; the host advances every tween
/// at the end of each update frame, on the main thread.
/// </summary>
public static class Tweens
{
    private static readonly ConditionalWeakTable<GameHost, Runner> Runners = new();

    /// <summary>Fades an image's alpha to a target over some seconds.</summary>
    public static Tween FadeTo(this Image image, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Start(
            "alpha of " + image.SceneObject.Path,
            () => image.Color.A,
            a => image.Color = image.Color.WithAlpha(a),
            () => image.IsAlive() && !image.SceneObject.IsDestroyed,
            alpha,
            duration);
    }

    /// <summary>Scales a scene object uniformly to a target over some seconds.</summary>
    public static Tween ScaleTo(this SceneObject target, float scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start("scale of " + target.Path, () => target.LocalScale, s => target.LocalScale = s, () => !target.IsDestroyed, scale, duration);
    }

    /// <summary>The number of tweens running on the current host.</summary>
    public static int RunningCount => GameHost.Current is { } host && Runners.TryGetValue(host, out var r) ? r.Count : 0;

    /// <summary>Kills every tween of the current host.</summary>
    public static void KillAll()
    {
        if (GameHost.Current is { } host && Runners.TryGetValue(host, out var r))
        {
            r.KillAll();
        }
    }

    private static Tween Start(string what, Func<float> read, Action<float> write, Func<bool> alive, float to, float duration)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        var tween = new Tween(what, read, write, alive, to, duration, host.FrameTime);
        Runners.GetValue(host, h => new Runner(h)).Add(tween);
        return tween;
    }

    private sealed class Runner
    {
        private readonly GameHost host;
        private readonly List<Tween> tweens = new();
        private readonly List<Tween> stepping = new();

        public Runner(GameHost host)
        {
            this.host = host;
            host.FrameEnded += Step;
        }

        public int Count => tweens.Count(t => t.IsPlaying);

        public void Add(Tween tween) => tweens.Add(tween);

        public void KillAll()
        {
            foreach (var t in tweens)
            {
                t.Kill();
            }

            tweens.Clear();
        }

        private void Step()
        {
            if (tweens.Count == 0)
            {
                return;
            }

            // A snapshot, since a tween's end may start another; kept between frames, so a step allocates nothing.
            double now = host.FrameTime;
            stepping.Clear();
            stepping.AddRange(tweens);
            foreach (var t in stepping)
            {
                try
                {
                    t.Advance(now);
                }
                catch (Exception e)
                {
                    t.Kill();
                    LogConsole.Error($"The tween of the {t.What} failed and was stopped: {e}");
                }
            }

            stepping.Clear();
            tweens.RemoveAll(t => !t.IsPlaying);
        }
    }
}
