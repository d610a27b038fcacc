/*
 * Steps a manual clock by hand and compares everything derived from it: wall time, timestamps,
 * timers, and the framework's own delays and cancellations when they are given the clock as their
 * time provider. Every test starts from the same fixed instant, and no test sleeps, so the
 * expected times are exact.
 */
using Encore.Engine.Hosting;

namespace Encore.Engine.Tests.Hosting;

/// <summary>The manual time source as a time provider: its now, timestamps and timers follow its advances only.</summary>
public sealed class ManualTimeSourceTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

    [Fact]
    public void Now_and_timestamps_move_by_what_was_advanced()
    {
        var time = new ManualTimeSource(Start);
        var before = time.GetTimestamp();

        time.Advance(2.5);

        Assert.Equal(Start.AddSeconds(2.5), time.GetUtcNow());
        Assert.Equal(TimeSpan.FromSeconds(2.5), time.GetElapsedTime(before));
        Assert.Equal(2.5, time.Seconds);
    }

    [Fact]
    public void Timers_fire_in_due_order_when_an_advance_reaches_them_and_see_their_due_time()
    {
        var time = new ManualTimeSource(Start);
        var fired = new List<(string Name, double At)>();
        // Seconds since the start as a callback sees them, which shows the clock's reading at the
        // moment of firing.
        double Now() => (time.GetUtcNow() - Start).TotalSeconds;
        using var late = time.CreateTimer(_ => fired.Add(("late", Now())), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var early = time.CreateTimer(_ => fired.Add(("early", Now())), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        using var repeating = time.CreateTimer(_ => fired.Add(("every 2 s", Now())), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));

        time.Advance(0.999);
        Assert.Empty(fired);
        // The total is now 0.999 + 4.001 = 5 s, so one advance passes the due times 1, 2, 3 and 4.
        // Each callback must read its own due time, not 5, and the repeating timer's next turn at
        // 6 s stays out.
        time.Advance(4.001);

        Assert.Equal([("early", 1), ("every 2 s", 2), ("late", 3), ("every 2 s", 4)], fired);
        Assert.Equal(5, Now());
    }

    [Fact]
    public void A_changed_or_disposed_timer_fires_at_its_new_time_or_never()
    {
        var time = new ManualTimeSource(Start);
        var fired = 0;
        var moved = time.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        // Adding 100 instead of 1 makes a wrongly fired disposed timer recognisable in the sum.
        var disposed = time.CreateTimer(_ => fired += 100, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);

        // The new due time counts from the moment of the change, here 0 s, so the timer is silent
        // at 4 s and fires at 5 s.
        moved.Change(TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);
        disposed.Dispose();
        time.Advance(4);
        Assert.Equal(0, fired);
        time.Advance(1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public async Task A_cancellation_after_a_delay_on_it_comes_when_the_delay_is_stepped()
    {
        var time = new ManualTimeSource(Start);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10), time);
        var delay = Task.Delay(TimeSpan.FromSeconds(10), time);

        time.Advance(9.9);
        Assert.False(timeout.IsCancellationRequested);
        Assert.False(delay.IsCompleted);

        time.Advance(0.1);
        Assert.True(timeout.IsCancellationRequested);
        await delay;
    }
}
