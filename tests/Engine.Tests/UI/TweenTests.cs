/*
 * Checks fades and scales that run over time, and the easing curves behind them. A tween is
 * started on an image or an object, the host's steps advance it, and the tests read the changed
 * value, the tween's state and the shared count of running tweens.
 */
using Engine.Data;
using Engine.Logging;
using Engine.Testing;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so 64 frames add up to exactly one second and a tween's last frame
    /// can be predicted.
    /// </summary>
    private const double Frame = 1.0 / 64;
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fade_returns_at_once_eases_out_and_ends_exactly_on_its_target()
    {
        var image = host.CreateObject("Icon").AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0.25f, 0.5f);
        host.Step(Frame);
        var tween = image.FadeTo(1f, 1f);
        Assert.Equal(0.5f, image.Color.A);
        Assert.True(tween.IsPlaying);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        host.StepFrames(32, Frame);
        // Halfway, OutQuad gives 1 - 0.5² = 0.75 of the way from 0.5 to 1, an alpha of 0.875.
        Assert.Equal(0.5f + (0.5f * 0.75f), image.Color.A, 4);
        Assert.Equal(new Color(1, 0.5f, 0.25f), image.Color with { A = 1 });

        // This reaches frame 63 of 64, where the alpha is still just below 1; the next step must
        // land on the target itself.
        host.StepFrames(31, Frame);
        Assert.True(image.Color.A < 1f);
        host.Step(Frame);
        Assert.Equal(1f, image.Color.A);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_scale_changes_the_objects_uniform_scale_and_runs_its_completion_once()
    {
        var icon = host.CreateObject("Icon");
        icon.LocalScale = 0.5f;
        int done = 0;
        icon.ScaleTo(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(Frame);
        // Half a second is 32 frames, and 0.75 is the value after 16 of them, so the host's very
        // first step above adds no time to the tween.
        host.StepFrames(16, Frame);
        Assert.Equal(0.75f, icon.LocalScale, 4);
        // Running well past the end shows that the completion is not repeated.
        host.StepFrames(40, Frame);
        Assert.Equal(1f, icon.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_and_a_destroyed_target_ends_it_quietly()
    {
        var image = host.CreateObject("A").AddComponent<Image>();
        image.Color = Color.White.WithAlpha(0);
        var kill = image.FadeTo(1f, 1f);
        var other = host.CreateObject("B");
        other.ScaleTo(3f, 1f);
        host.StepFrames(16, Frame);
        kill.Kill();
        float stopped = image.Color.A;
        other.Destroy();
        host.StepFrames(64, Frame);

        Assert.Equal(stopped, image.Color.A);
        Assert.Equal(0, Tweens.RunningCount);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The last row shows that time is clamped: unclamped, OutQuad at 1.5 would give 1 - 0.5² =
    /// 0.75 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutQuad, 1.5f, 1f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}
