/*
 * Tests the tweens run by the main loop, which read a start value through a getter and write eased
 * values through a setter, frame by frame. Each test creates tweens on loop.Tweens, moves time
 * with a ManualClock and checks the local variable the setter writes to. The cases cover easing,
 * delays, completion, killing by handle or by owner, chains built with Then, and targets that
 * throw. Nothing changes between frames, so the values can be compared at exact points.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Platform.Tests.Runtime;

public sealed class TweenTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly MainLoop loop;

    public TweenTests()
    {
        loop = new MainLoop(clock, attachLoom: false);
    }

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Takes the time since the previous frame, not an absolute time.
    /// </summary>
    private void FrameAfter(double seconds)
    {
        clock.Advance(seconds);
        loop.RunFrame();
    }

    /// <summary>
    /// The expected figures are the eased share at half the time: 0.5 for linear, sin(45°) for
    /// OutSine and 1 - (1 - 0.5)² = 0.75 for OutQuad. With a start of 10 and an end of 20, OutQuad
    /// gives 17.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    public void Halfway_through_a_tween_the_value_follows_its_ease(Ease ease, float expected)
    {
        var x = 10f;
        loop.Tweens.To(() => x, v => x = v, 20f, 2f).SetEase(ease);

        FrameAfter(1);

        Assert.Equal(10f + 10f * expected, x, 4);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_positions_and_colours_move_too()
    {
        var position = Vector2.Zero;
        var colour = Color.Black.WithAlpha(0f);
        // No ease is set, so half the time gives 0.75 of the way: (100, -40) becomes (75, -30).
        loop.Tweens.To(() => position, v => position = v, new Vector2(100, -40), 1f);
        loop.Tweens.To(() => colour, v => colour = v, Color.White, 1f).SetEase(Ease.Linear);

        FrameAfter(0.5);

        Assert.Equal(new Vector2(75, -30), position);
        // Linear halfway from 0 to 255 is 127.5, which is rounded to 128; alpha is blended like
        // the other channels.
        Assert.Equal(new Color(128, 128, 128, 128), colour);
    }

    [Fact]
    public void A_tween_ends_exactly_on_its_end_value_and_completes_once()
    {
        var x = 0f;
        var completions = 0;
        var tween = loop.Tweens.To(() => x, v => x = v, 1f, 0.3f).SetEase(Ease.OutSine).OnComplete(() => completions++);

        FrameAfter(0.1);
        Assert.Equal(0, completions);
        // This frame goes far beyond the 0.2 s left, and the value must still stop at exactly 1.
        // The next frame checks that the completion callback is not repeated.
        FrameAfter(1);
        FrameAfter(1);

        Assert.Equal(1f, x);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Assert.False(loop.IsAnimating);
    }

    [Fact]
    public void A_zero_duration_tween_jumps_on_its_first_frame()
    {
        var x = 0f;
        var done = false;
        loop.Tweens.To(() => x, v => x = v, 5f, 0f).OnComplete(() => done = true);

        // The clock has not moved, so the tween completes without any elapsed time.
        loop.RunFrame();

        Assert.Equal(5f, x);
        Assert.True(done);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        var x = 0f;
        loop.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f);

        FrameAfter(0.5);
        Assert.Equal(0f, x);
        // Changed during the delay on purpose. The start value is read at 1.0, when the delay
        // ends, so half a second later x is halfway from 4 to 10, which is 7; a start read at
        // creation would give 5.
        x = 4f;
        FrameAfter(0.5);
        Assert.Equal(4f, x);
        FrameAfter(0.5);

        Assert.Equal(7f, x);
    }

    [Fact]
    public void Killing_stops_the_value_and_runs_no_callback_unless_asked_to_complete()
    {
        var a = 0f;
        var b = 0f;
        var done = new List<string>();
        var first = loop.Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("a"));
        var second = loop.Tweens.To(() => b, v => b = v, 1f, 1f).OnComplete(() => done.Add("b"));

        FrameAfter(0.5);
        first.Kill();
        // Killing with complete writes the end value and runs the callback, while the plain kill
        // above leaves its value at 0.5 and runs none.
        second.Kill(complete: true);
        FrameAfter(1);

        Assert.Equal(0.5f, a);
        Assert.Equal(1f, b);
        Assert.Equal(new[] { "b" }, done);
        Assert.True(first.IsKilled);
    }

    [Fact]
    public void Kill_all_stops_only_the_tweens_of_the_owner_that_went_away()
    {
        var gone = new object();
        var stays = new object();
        float a = 0, b = 0;
        loop.Tweens.To(() => a, v => a = v, 1f, 1f).SetOwner(gone);
        loop.Tweens.To(() => b, v => b = v, 1f, 1f).SetOwner(stays);

        // Called before any frame, so the killed tween has never written and its value stays at 0.
        Assert.Equal(1, loop.Tweens.KillAll(gone));
        FrameAfter(1);

        Assert.Equal(0f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void A_chained_tween_starts_from_where_the_first_ended_on_the_same_frame()
    {
        var alpha = 0f;
        var done = false;
        // Then takes a function that is called once the part before it has ended, so the second
        // tween reads 1 as its start.
        var chain = loop.Tweens.To(() => alpha, v => alpha = v, 1f, 0.5f).SetEase(Ease.Linear)
            .Then(() => loop.Tweens.To(() => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear))
            .Then(() => done = true);

        FrameAfter(0.5);
        Assert.Equal(1f, alpha);
        // The second tween began at 0.5, in the frame that ended the first, so at 1.0 it is
        // halfway down its 1 s. Starting it one frame later would leave alpha at 1 here.
        FrameAfter(0.5);
        Assert.Equal(0.5f, alpha);
        Assert.False(done);
        FrameAfter(0.5);

        Assert.Equal(0f, alpha);
        Assert.True(done);
        Assert.True(chain.IsComplete);
    }

    [Fact]
    public void Killing_a_chain_stops_the_running_part_and_never_starts_the_rest()
    {
        var x = 0f;
        var secondStarted = false;
        // The owner is set on the first tween before the chain is built, and killing by that owner
        // has to stop the chain as well.
        var chain = loop.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetOwner(this)
            .Then(() =>
            {
                secondStarted = true;
                return loop.Tweens.To(() => x, v => x = v, 5f, 1f);
            });

        FrameAfter(0.5);
        loop.Tweens.KillAll(this);
        // Long enough for the first tween to have ended and the second to have started, had the
        // chain still been alive.
        FrameAfter(2);

        Assert.Equal(0.5f, x);
        Assert.False(secondStarted);
        Assert.True(chain.IsKilled);
    }

    [Fact]
    public void A_tween_whose_target_throws_is_killed_and_logged_while_others_go_on()
    {
        var log = new CapturingConsoleLog();
        using var logged = new MainLoop(clock, log, attachLoom: false);
        var x = 0f;
        var calls = 0;
        logged.Tweens.To(() => 0f, _ =>
        {
            calls++;
            throw new ObjectDisposedException("panel");
        }, 1f, 1f);
        logged.Tweens.To(() => x, v => x = v, 1f, 1f);

        clock.Advance(0.5);
        logged.RunFrame();
        clock.Advance(0.5);
        logged.RunFrame();

        // Two frames were run but the setter was called once, so the tween was removed after its
        // first failure.
        Assert.Equal(1, calls);
        Assert.Equal(1f, x);
        Assert.True(log.Contains("panel"));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Nonsense_durations_and_delays_are_refused_naming_the_argument(float seconds)
    {
        var x = 0f;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => loop.Tweens.To(() => x, v => x = v, 1f, seconds));
        Assert.Equal("duration", e.ParamName);
        // The duration is valid here, so the exception comes from SetDelay and names that method's
        // own parameter.
        var d = Assert.Throws<ArgumentOutOfRangeException>(() => loop.Tweens.To(() => x, v => x = v, 1f, 1f).SetDelay(seconds));
        Assert.Equal("seconds", d.ParamName);
    }
}
