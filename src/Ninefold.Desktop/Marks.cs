using System.Diagnostics;
using Ninefold.Platform;

namespace Ninefold.Desktop;

/// <summary>
/// Start-up and idle figures for the benchmarks and the window tests, on stderr as "mark NAME VALUE"
/// lines, only when NINEFOLD_MARKS=1: milliseconds from the process's start to the first frame and
/// to the game taking taps, each wake of the drawing and its reason, and at the end the frames
/// drawn, the CPU time and the peak resident size; for a --frames run, the CPU time and the bytes
/// allocated per frame in its second half; and any frame that took longer than its sixtieth of a second.
/// </summary>
public sealed class Marks
{
    private readonly DateTime started = Process.GetCurrentProcess().StartTime;
    private bool playable;
    private bool idle;
    private long allocatedAtHalf;
    private int halfFrame;
    private double cpuAtHalf;
    private long ownBytes;
    private int drawnAfterHalf;
    private long lastFrameEnd = Stopwatch.GetTimestamp();

    public static Marks? FromEnvironment() =>
        Environment.GetEnvironmentVariable("NINEFOLD_MARKS") == "1" ? new Marks() : null;

    private void Write(string name, string value) => Console.Error.WriteLine($"mark {name} {value}");

    private string SinceStart() => (DateTime.Now - started).TotalMilliseconds.ToString("F0");

    /// <summary>A step of the start-up done (the window open, the fonts loaded, ...).</summary>
    public void Stage(string name) => Write("stage", $"{name} {SinceStart()}");

    /// <summary>After the frame's picture went to the screen (or was kept).</summary>
    /// <param name="reason">Why the frame was drawn; null for the timed refresh.</param>
    public void Frame(int frame, int? frames, bool isPlayable, bool drawn, RedrawReason? reason)
    {
        // What the marks themselves allocate is left out of the frame's figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (frames is int n && frame == n / 2)
        {
            halfFrame = frame;
            allocatedAtHalf = before - ownBytes;
        }
        Track(frame, frames, isPlayable, drawn, reason);
        ownBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Track(int frame, int? frames, bool isPlayable, bool drawn, RedrawReason? reason)
    {
        long end = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(lastFrameEnd, end).TotalMilliseconds;
        lastFrameEnd = end;
        // Over a frame at 60 per second: the frame took longer than its turn.
        if (frame > 1 && ms > 1000.0 / 60.0 + 1.0)
            Write("slow-frame", $"{frame} {ms:F1}");
        if (frame == 1)
            Write("first-frame", SinceStart());
        if (isPlayable && !playable)
        {
            playable = true;
            Write("playable", SinceStart());
        }
        if (drawn && idle)
            Write("wake", $"{frame} {(reason is RedrawReason r ? r.ToString() : "Refresh")}");
        else if (!drawn && !idle)
            Write("idle", frame.ToString());
        idle = !drawn;
        if (halfFrame > 0 && frame > halfFrame && drawn)
            drawnAfterHalf++;
        if (frame == halfFrame)
            cpuAtHalf = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>The process's largest resident size so far, where the system tells it.</summary>
    public static long? PeakKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    public void End(int frames, RaylibRenderer renderer)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - ownBytes - allocatedAtHalf;
        double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        if (halfFrame > 0 && frames > halfFrame)
        {
            Write("alloc-per-frame", (allocated / (frames - halfFrame)).ToString());
            Write("cpu-per-frame", ((cpu - cpuAtHalf) / (frames - halfFrame)).ToString("F3"));
            // The whole process's time, threads of the rasterizer included, over the frames that drew.
            if (drawnAfterHalf > 0)
                Write("cpu-per-drawn-frame", ((cpu - cpuAtHalf) / drawnAfterHalf).ToString("F3"));
        }
        Write("drawn", $"{renderer.DrawnFrames} of {frames}");
        var layers = renderer.Layers;
        Write("layers", $"composed {layers.Composed} redrawn {layers.Redrawn} records-kept {layers.KeptRecords} records-drawn {layers.DirectRecords}");
        Write("cpu", cpu.ToString("F0"));
        if (PeakKilobytes() is long peak)
            Write("peak-kb", peak.ToString());
    }
}
