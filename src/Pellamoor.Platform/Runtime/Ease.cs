namespace Pellamoor.Platform.Runtime;

/// <summary>Easing curves of tweens. <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    OutQuad,
    Linear,
    OutSine,
}

public static class Easing
{
    /// <summary>The eased progress for linear progress <paramref name="t"/> in [0, 1]; 0 and 1 map to themselves.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.OutQuad => t * (2f - t),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease"),
        };
    }
}
