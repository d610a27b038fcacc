/*
 * Checks how the frame host turns its manual time source into clock readings, for a long stall and
 * for ordinary steps.
 */
using Encore.Engine.Core;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Hosting;

public class FrameHostTests
{
    [Fact]
    public void A_stall_of_five_seconds_on_the_time_source_counts_as_one_frame_of_the_maximum_game_time()
    {
        using var fixture = new EngineFixture();
        var clock = fixture.Runtime.Clock;

        fixture.Host.Time.Advance(5);
        fixture.Host.RunFrame();

        Assert.Equal(1, clock.FrameCount);
        // Game time is capped while RealTime keeps the full five seconds, and the stall is not
        // made up with extra frames.
        Assert.Equal((float)Runtime.MaximumFrameSeconds, clock.DeltaTime);
        Assert.Equal(Runtime.MaximumFrameSeconds, clock.Time, 9);
        Assert.Equal(5, clock.RealTime, 9);
    }

    [Fact]
    public void Steps_run_frames_of_exactly_one_target_frame_each_on_the_manual_time_source()
    {
        using var fixture = new EngineFixture();
        var clock = fixture.Runtime.Clock;

        fixture.Host.Step(3);

        Assert.Equal(3, clock.FrameCount);
        Assert.Equal((float)(1.0 / 60), clock.DeltaTime);
        // Step advances the time source itself: three steps make 3/60 = 0.05 seconds.
        Assert.Equal(3.0 / 60, fixture.Host.Time.Seconds, 12);
        Assert.Equal(3.0 / 60, clock.RealTime, 12);
    }
}
