using System.Diagnostics;
using System.Runtime.InteropServices;
using Ninefold.Platform;

namespace Ninefold.Desktop;

/// <summary>
/// The frames' pace (<see cref="FrameSchedule"/>), kept by sleeping. Raylib's own limiter spins
/// through the last part of every wait, which cost more than the whole frame of a settled game;
/// this sleeps to a hair before the frame's time and yields the rest. Only the pace comes from
/// here: the game's clock is read from the real time each frame.
/// </summary>
public sealed partial class FramePacer
{
    // The sleep is asked to end this much before the frame's time; a wake that comes earlier still yields
    // until the time. A sleep on Linux overshoots by some 50-100 µs, so the yield is usually not needed at all.
    private static readonly long Early = Stopwatch.Frequency / 20_000;

    private long next = Stopwatch.GetTimestamp();

    /// <summary>Returns at the next frame's time for the given rate (at once when it has passed).</summary>
    public void Wait(int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        next = FrameSchedule.Next(next, now, Stopwatch.Frequency / Math.Max(1, framesPerSecond));
        WaitUntil(next);
    }

    private static void WaitUntil(long time)
    {
        while (true)
        {
            long left = time - Stopwatch.GetTimestamp();
            if (left <= 0)
                return;
            if (left > Early)
                Sleep(left - Early);
            else
                Thread.Yield();
        }
    }

    private static void Sleep(long ticks)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            long ns = ticks * 1_000_000_000 / Stopwatch.Frequency;
            var span = new Timespec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
            // Woken early by a signal (-1, EINTR): the caller's loop sleeps what is left.
            _ = NanoSleep(in span, IntPtr.Zero);
            return;
        }
        // Elsewhere whole milliseconds only: the sleep ends short of the time and the yield does the rest.
        int ms = (int)(ticks * 1000 / Stopwatch.Frequency) - 1;
        if (ms > 0)
            Thread.Sleep(ms);
        else
            Thread.Yield();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in Timespec request, IntPtr remaining);
}
