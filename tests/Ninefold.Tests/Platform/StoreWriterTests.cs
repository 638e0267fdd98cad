using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Platform;

/// <summary>The store's writer thread on a disk that is slow, stuck or failing, staged at the rename of each write.</summary>
public sealed class StoreWriterTests : StoreTestFolders
{
    private readonly ManualResetEventSlim entered = new();
    private readonly ManualResetEventSlim release = new();
    // The best score in each new file the writer made, in the order it renamed them.
    private readonly List<int> written = new();

    // Each write records what it holds, then waits at its rename until the test lets it go.
    private void HoldEachWrite(JsonFileStore store) => store.BeforeRename = () =>
    {
        var temp = Assert.Single(Directory.GetFiles(folder, "*.new"));
        lock (written)
            written.Add(OnDisk(temp)["ints"]!["best"]!.GetValue<int>());
        entered.Set();
        Assert.True(release.Wait(Poll.SafetyNet), "the test never let the write go");
    };

    private int[] Written()
    {
        lock (written)
            return written.ToArray();
    }

    private static bool EndsWithin(Task task, TimeSpan limit) => task.Wait(limit);

    [Fact]
    public void Frames_go_on_while_a_write_is_held_and_the_last_text_handed_is_the_next_written()
    {
        using var store = new JsonFileStore(folder, log);
        HoldEachWrite(store);
        store.SetInt("best", 1);
        store.Flush();
        Assert.True(entered.Wait(Poll.SafetyNet), "the writer never began");

        // Nine more frames, each with a change, while the disk holds the first write.
        for (int best = 2; best <= 10; best++)
        {
            store.SetInt("best", best);
            store.Flush();
        }
        Assert.Equal(10, store.FlushCount);
        Assert.Equal(new[] { 1 }, Written());
        Assert.False(File.Exists(Settings));

        release.Set();
        Assert.True(store.Flushed(Poll.SafetyNet));
        // Texts 2 to 9 were overtaken before the writer was free; none is written after a newer one.
        Assert.Equal(new[] { 1, 10 }, Written());
        Assert.Equal(10, BestOnDisk());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_close_waits_for_the_write_under_way_and_writes_what_came_after_it()
    {
        var store = new JsonFileStore(folder, log);
        HoldEachWrite(store);
        store.SetInt("best", 1);
        store.Flush();
        Assert.True(entered.Wait(Poll.SafetyNet), "the writer never began");
        // Changed after the last frame's flush: only the close hands it over.
        store.SetInt("best", 2);

        var closing = Task.Run(store.Dispose);
        Assert.False(EndsWithin(closing, TimeSpan.FromMilliseconds(300)), "the close ended while a write was held");
        release.Set();
        Waits.Within(closing, Poll.SafetyNet, "the close");

        Assert.Equal(new[] { 1, 2 }, Written());
        Assert.Equal(2, BestOnDisk());
        Assert.Empty(log.Lines);
        // The folder is free again once the close is over.
        using var again = new JsonFileStore(folder, log);
        Assert.Equal(2, again.GetInt("best"));
    }

    [Fact]
    public void A_close_whose_write_does_not_end_gives_up_after_its_limit_and_says_so()
    {
        var store = new JsonFileStore(folder, log) { CloseLimit = TimeSpan.FromMilliseconds(200) };
        HoldEachWrite(store);
        store.SetInt("best", 1);
        store.Dispose();

        Assert.Contains("still being written", Assert.Single(log.Warnings));
        Assert.True(entered.Wait(Poll.SafetyNet), "the close handed nothing to the writer");
        Assert.False(File.Exists(Settings));
        // The write, let go, still ends whole.
        release.Set();
        var deadline = DateTime.UtcNow + Poll.SafetyNet;
        while (!File.Exists(Settings) && DateTime.UtcNow < deadline)
            Poll.Pause(10);
        Assert.Equal(1, BestOnDisk());
    }

    [Fact]
    public void A_failing_disk_is_tried_again_after_the_back_off_with_the_newest_values_and_none_is_lost()
    {
        var now = TimeSpan.Zero;
        using var store = new JsonFileStore(folder, log, () => now);
        int failures = 3;
        store.BeforeRename = () =>
        {
            if (Interlocked.Decrement(ref failures) >= 0)
                throw new IOException("Input/output error", 5);
        };
        store.SetInt("best", 1);
        store.Flush();
        Assert.False(store.Flushed(Poll.SafetyNet));
        Assert.Equal("the settings file cannot be written", store.WriteProblem);

        // Each frame changes the score; the store tries again at 1, 3 and 7 s, the last time with success.
        var attempts = new List<double>();
        for (int frame = 1; store.WriteProblem != null; frame++)
        {
            Assert.True(frame <= 60 * 10, "still failing after 10 s");
            now = TimeSpan.FromSeconds(frame / 60.0);
            store.SetInt("best", frame);
            int before = store.FlushCount;
            store.Flush();
            if (store.FlushCount != before)
                attempts.Add(now.TotalSeconds);
            store.Flushed(Poll.SafetyNet);
        }
        Assert.Equal(new[] { 1.0, 3.0, 7.0 }, attempts);
        // The values of the frame that wrote, not those of the first failed write.
        Assert.Equal(7 * 60, BestOnDisk());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Message && l.Text.Contains("again"));
        Assert.Empty(Directory.GetFiles(folder, "*.new"));
    }
}
