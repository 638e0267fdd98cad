using System.Diagnostics.Tracing;
using Ninefold.Platform;

namespace Ninefold.Bench;

/// <summary>
/// `alloc`: where a turn's garbage comes from. Plays <see cref="TurnBench"/>'s turn a few thousand
/// times and prints the bytes a turn and the types the runtime's allocation samples (one about
/// every 100 KB) fell on; then the bytes a write of the settings file costs.
/// </summary>
internal static class AllocProbe
{
    public static int Run(string[] args)
    {
        int turns = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        var bench = new TurnBench();
        bench.Setup();
        using var samples = new AllocationSamples();
        long bytes = 0;
        samples.On = true;
        for (int i = 0; i < turns; i++)
        {
            bench.SetUpTurn();
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench.Turn();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        samples.On = false;
        Console.WriteLine($"a turn: {bytes / (double)turns:F0} B over {turns} turns; samples by type:");
        foreach (var (type, count) in samples.ByType.OrderByDescending(x => x.Value))
            Console.WriteLine($"{count,8}  {type}");
        var (frame, all) = StoreWriteBytes();
        Console.WriteLine($"a settings file write: {frame:F0} B in the frame, {all:F0} B with the writer's thread");
        return 0;
    }

    /// <summary>A write's bytes: those the frame allocates handing it over, and those of the whole process until it is on disk.</summary>
    private static (double Frame, double All) StoreWriteBytes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new JsonFileStore(folder, new RecordingLog());
            for (int k = 0; k < 30; k++)
                store.SetInt("key" + k, k);
            var saved = new string('1', 600).ToCharArray();
            long frame = 0;
            void Writes(int count)
            {
                for (int i = 0; i < count; i++)
                {
                    saved[0] = (char)('0' + i % 10);
                    store.SetText("continuedata", saved);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    store.Flush();
                    frame += GC.GetAllocatedBytesForCurrentThread() - before;
                    if (!store.Flushed(TimeSpan.FromSeconds(30)))
                        throw new IOException("A write of the settings file failed or did not end.");
                }
            }
            // The first writes grow the buffers to their working size.
            Writes(50);
            const int writes = 200;
            frame = 0;
            long all = GC.GetTotalAllocatedBytes(precise: true);
            Writes(writes);
            all = GC.GetTotalAllocatedBytes(precise: true) - all;
            return (frame / (double)writes, all / (double)writes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class AllocationSamples : EventListener
    {
        public readonly Dictionary<string, long> ByType = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's GC keyword: its allocation ticks name the type allocated.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
                return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload?[i] is not string type)
                return;
            lock (ByType)
                ByType[type] = ByType.GetValueOrDefault(type) + 1;
        }
    }
}
