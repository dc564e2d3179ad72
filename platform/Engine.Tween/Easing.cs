namespace Engine.Tween;

/// <summary>The easing curves: progress 0 to 1 in, eased progress 0 to 1 out.</summary>
public static class Easing
{
    /// <summary>The ease every tween uses unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>The eased progress at a point of time from 0 to 1 (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t),
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            _ => t,
        };
    }
}
