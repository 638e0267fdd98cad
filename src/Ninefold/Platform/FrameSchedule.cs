namespace Ninefold.Platform;

/// <summary>
/// When a window's next frame is due. The times are a schedule, each one period after the last
/// one's time rather than after its wake, so a late wake does not lower the rate; a stall of more
/// than a frame starts the schedule anew instead of running the missed frames back to back.
/// </summary>
public static class FrameSchedule
{
    /// <summary>
    /// The time of the frame after the one due at <paramref name="previous"/>: one period on, or
    /// now when that is more than a period past (a stall). Any unit, the same for all three.
    /// </summary>
    public static long Next(long previous, long now, long period)
    {
        long next = previous + period;
        return next < now - period ? now : next;
    }
}
