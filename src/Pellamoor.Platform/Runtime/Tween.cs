using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// A running change of a value over time, through a getter and a setter, driven by a
/// <see cref="MainLoop"/> every frame. Its time counts from its creation (the frame's time inside a
/// frame); the start value is read on its first frame after the delay, so a tween chained after
/// another starts from where that one ended. Completion
/// callbacks run once, on the frame the end value is set; a killed tween runs none unless killed with
/// <c>complete: true</c>. Reads as a sentence:
/// <c>Tween.To(() => a, v => a = v, 1f, 0.6f).SetEase(Ease.OutSine).Then(() => Tween.To(…))</c>.
/// Main loop only.
/// </summary>
public abstract class Tween
{
    private List<Action>? completed;

    private protected Tween(TweenRunner runner)
    {
        Runner = runner;
    }

    public TweenRunner Runner { get; }

    /// <summary>The object this tween animates on behalf of; <see cref="KillAll"/> stops its tweens.</summary>
    public object? Owner { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Not yet complete and not killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal event Action? Killed;

    /// <summary>A tween that waits for others (a chain) and is not stepped itself.</summary>
    internal virtual bool IsPassive => false;

    /// <summary>Ties the tween to <paramref name="owner"/> for <see cref="KillAll"/>.</summary>
    public Tween SetOwner(object? owner)
    {
        Owner = owner;
        return this;
    }

    /// <summary>Adds a callback that runs once when the tween completes (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsComplete)
            throw new InvalidOperationException("the tween has already completed");
        (completed ??= new List<Action>()).Add(callback);
        return this;
    }

    /// <summary>The same as <see cref="OnComplete"/>, for chains that read as sentences.</summary>
    public Tween Then(Action callback) => OnComplete(callback);

    /// <summary>
    /// When this tween completes, starts the tween <paramref name="next"/> makes. Returns the chain: it
    /// completes when that tween does, and killing it kills whichever of the two runs.
    /// </summary>
    public Tween Then(Func<Tween?> next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var chain = new ChainTween(Runner, this, next);
        chain.SetOwner(Owner);
        Runner.Add(chain);
        return chain;
    }

    /// <summary>
    /// Stops the tween where it is. With <paramref name="complete"/> it jumps to its end value and its
    /// completion callbacks run. Nothing happens when it has already completed or been killed.
    /// </summary>
    public virtual void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            JumpToEnd();
            Complete();
            return;
        }

        IsKilled = true;
        Killed?.Invoke();
    }

    private protected virtual void JumpToEnd()
    {
    }

    /// <summary>Advances to loop time <paramref name="now"/>. Called by the runner only.</summary>
    internal abstract void Step(double now);

    private protected void Complete()
    {
        if (!IsActive)
            return;
        IsComplete = true;
        if (completed is null)
            return;
        var callbacks = completed;
        completed = null;
        foreach (var callback in callbacks)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Runner.Loop.ReportError("tween completion callback", e);
            }
        }
    }

    private protected void MarkKilled()
    {
        if (!IsActive)
            return;
        IsKilled = true;
        Killed?.Invoke();
    }

    // ---- shortcuts on the current main loop ----

    private static TweenRunner CurrentRunner =>
        MainLoop.Current?.Tweens ?? throw new InvalidOperationException("no main loop exists to drive the tween");

    /// <inheritdoc cref="TweenRunner.To(Func{float}, Action{float}, float, float)"/>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        CurrentRunner.To(getter, setter, endValue, duration);

    /// <inheritdoc cref="TweenRunner.To(Func{Vector2}, Action{Vector2}, Vector2, float)"/>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        CurrentRunner.To(getter, setter, endValue, duration);

    /// <inheritdoc cref="TweenRunner.To(Func{Color}, Action{Color}, Color, float)"/>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        CurrentRunner.To(getter, setter, endValue, duration);

    /// <summary>Kills every tween of <paramref name="owner"/> on the current loop; returns how many.</summary>
    public static int KillAll(object owner, bool complete = false) => CurrentRunner.KillAll(owner, complete);
}

/// <summary>A tween of one value of type <typeparamref name="T"/>. Main loop only.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly T endValue;
    private readonly double startTime;
    private T startValue = default!;
    private bool startRead;

    internal ValueTween(TweenRunner runner, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(runner)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.lerp = lerp;
        Duration = duration;
        startTime = runner.Loop.BaseTime();
    }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public T EndValue => endValue;

    public ValueTween<T> SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> after the tween's creation before it starts moving.</summary>
    public ValueTween<T> SetDelay(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay is a finite number of seconds, at least 0");
        if (startRead)
            throw new InvalidOperationException("the delay of a tween is set before it starts");
        Delay = seconds;
        return this;
    }

    public new ValueTween<T> SetOwner(object? owner)
    {
        base.SetOwner(owner);
        return this;
    }

    public new ValueTween<T> OnComplete(Action callback)
    {
        base.OnComplete(callback);
        return this;
    }

    internal override void Step(double now)
    {
        if (!IsActive)
            return;
        var elapsed = now - startTime - Delay;
        if (elapsed < 0)
            return;
        if (!startRead)
        {
            startRead = true;
            startValue = getter();
        }

        var t = Duration <= 0 ? 1f : (float)Math.Min(1.0, elapsed / Duration);
        setter(t >= 1f ? endValue : lerp(startValue, endValue, Easing.Apply(Ease, t)));
        if (t >= 1f)
            Complete();
    }

    private protected override void JumpToEnd() => setter(endValue);
}

/// <summary>Two tweens one after the other (see <see cref="Tween.Then(Func{Tween})"/>). Main loop only.</summary>
internal sealed class ChainTween : Tween
{
    private readonly Func<Tween?> next;
    private Tween current;
    private bool nextStarted;

    public ChainTween(TweenRunner runner, Tween first, Func<Tween?> next)
        : base(runner)
    {
        current = first;
        this.next = next;
        first.OnComplete(StartNext);
        first.Killed += MarkKilled;
    }

    internal override bool IsPassive => true;

    internal override void Step(double now)
    {
    }

    public override void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (!complete)
        {
            MarkKilled();
            current.Kill();
            return;
        }

        // Completing the first part starts the second; complete that one too.
        current.Kill(complete: true);
        if (IsActive && nextStarted)
            current.Kill(complete: true);
        Complete();
    }

    private void StartNext()
    {
        if (!IsActive)
            return;
        nextStarted = true;
        Tween? second;
        try
        {
            second = next();
        }
        catch (Exception e)
        {
            MarkKilled();
            Runner.Loop.ReportError("tween chain", e);
            return;
        }

        if (second is null || !second.IsActive)
        {
            if (second is { IsKilled: true })
                MarkKilled();
            else
                Complete();
            return;
        }

        current = second;
        second.OnComplete(Complete);
        second.Killed += MarkKilled;
    }
}
