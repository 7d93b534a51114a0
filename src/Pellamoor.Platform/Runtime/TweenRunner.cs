using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// Creates and steps the tweens of one <see cref="MainLoop"/> (<see cref="MainLoop.Tweens"/>). A tween
/// created during a frame takes its first step in the same frame if the tween phase has not passed
/// yet (a chained tween starts on the frame its predecessor ends, from that frame's time). Main loop only.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();

    internal TweenRunner(MainLoop loop)
    {
        Loop = loop;
    }

    public MainLoop Loop { get; }

    /// <summary>A tween is moving (chains waiting for a tween do not count by themselves).</summary>
    public bool HasRunning => tweens.Exists(t => t.IsActive && !t.IsPassive);

    /// <summary>
    /// Moves a float from its current value to <paramref name="endValue"/> in <paramref name="duration"/>
    /// seconds (0: on its first frame) with the default ease, out-quad.
    /// </summary>
    public ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Moves a position; see <see cref="To(Func{float}, Action{float}, float, float)"/>.</summary>
    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(getter, setter, endValue, duration, static (a, b, t) => Vector2.Lerp(a, b, t));

    /// <summary>Moves a colour channel by channel (alpha included); see <see cref="To(Func{float}, Action{float}, float, float)"/>.</summary>
    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(getter, setter, endValue, duration, LerpColor);

    /// <summary>Kills every active tween whose owner is <paramref name="owner"/> (by reference); returns how many.</summary>
    public int KillAll(object owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var mine = tweens.Where(t => t.IsActive && ReferenceEquals(t.Owner, owner)).ToList();
        foreach (var tween in mine)
            tween.Kill(complete);
        return mine.Count;
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    internal void Step(double now)
    {
        // By index: tweens started by a completion callback during this pass take their first step now.
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (!tween.IsActive || tween.IsPassive)
                continue;
            try
            {
                tween.Step(now);
            }
            catch (Exception e)
            {
                // Typically the animated object is gone; the tween must not fail every frame.
                tween.Kill();
                Loop.ReportError("tween", e);
            }
        }

        tweens.RemoveAll(t => !t.IsActive);
    }

    private ValueTween<T> Start<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration is a finite number of seconds, at least 0");
        var tween = new ValueTween<T>(this, getter, setter, endValue, duration, lerp);
        tweens.Add(tween);
        return tween;
    }

    private static Color LerpColor(Color a, Color b, float t)
    {
        static byte Channel(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));
    }
}
