using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

/// <summary>The window's frame schedule: one period apart, however late each wake was.</summary>
public sealed class FrameScheduleTests
{
    private const long Period = 100;

    public static TheoryData<string, long, long, long> Schedule => new()
    {
        // A wake on time or a little late keeps the schedule, so the rate is not lowered by the lateness.
        { "on time", 1000, 1000, 1100 },
        { "woken late", 1000, 1040, 1100 },
        // Behind by less than a period: the next frame comes at once, and the schedule is caught up.
        { "behind by part of a frame", 1000, 1150, 1100 },
        { "behind by exactly a frame", 1000, 1200, 1100 },
        // A stall (a dragged window, a breakpoint): started anew, no frames run back to back to catch up.
        { "stalled", 1000, 5000, 5000 },
    };

    [Theory]
    [MemberData(nameof(Schedule))]
    public void The_next_frame_is_one_period_on_within_a_period_of_now(string why, long previous, long now, long expected)
    {
        Assert.True(expected == FrameSchedule.Next(previous, now, Period), why);
    }

    [Fact]
    public void The_average_rate_is_the_one_asked_for_when_every_wake_is_late()
    {
        long next = 0, now = 0;
        for (int frame = 0; frame < 1000; frame++)
        {
            next = FrameSchedule.Next(next, now, Period);
            // Every wake a fifth of a period late.
            now = next + Period / 5;
        }
        Assert.Equal(1000 * Period, next);
    }
}
