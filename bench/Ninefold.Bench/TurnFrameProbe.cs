using System.Diagnostics;
using System.Globalization;
using Ninefold.Platform;

namespace Ninefold.Bench;

/// <summary>
/// `turnframe`: what the end of a turn costs the frame it happens in. Plays <see cref="TurnBench"/>'s
/// turn on the real file store, in a fresh folder (under --folder, else the temporary folder), times
/// every frame, and prints the frames in which the store was handed something to write apart from the
/// rest: count, median, 99th percentile and the longest, in milliseconds. Run it beside a load
/// (stress-ng --cpu 0) to see the turn's frame on a busy machine.
/// </summary>
internal static class TurnFrameProbe
{
    public static int Run(string[] args)
    {
        int turns = 2000;
        string parent = Path.GetTempPath();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--folder" && i + 1 < args.Length)
                parent = args[++i];
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                turns = n;
            else
            {
                Console.Error.WriteLine($"turnframe: unknown argument \"{args[i]}\"; wants [turns] [--folder DIR]");
                return 2;
            }
        }
        var folder = Path.Combine(parent, "ninefold-turnframe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new JsonFileStore(folder, new RecordingLog());
            var writing = new List<double>(turns * 2);
            var others = new List<double>(turns * 120);
            int flushes = 0;
            var bench = new TurnBench { Store = store };
            bench.Setup();
            bench.AfterFrame = ticks =>
            {
                double ms = ticks * 1000.0 / Stopwatch.Frequency;
                (store.FlushCount != flushes ? writing : others).Add(ms);
                flushes = store.FlushCount;
            };
            for (int t = 0; t < turns; t++)
            {
                bench.SetUpTurn();
                flushes = store.FlushCount;
                bench.Turn();
            }
            store.Dispose();
            Console.WriteLine($"{turns} turns on {folder}");
            Print("frames that wrote the store", writing);
            Print("other frames", others);
            return 0;
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(string what, List<double> ms)
    {
        if (ms.Count == 0)
        {
            Console.WriteLine($"{what}: none");
            return;
        }
        ms.Sort();
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {ms.Count}, median {At(0.5):F3} ms, p99 {At(0.99):F3} ms, p99.9 {At(0.999):F3} ms, longest {ms[^1]:F3} ms"));
    }
}
