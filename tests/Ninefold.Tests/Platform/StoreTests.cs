using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reopen_and_reach_the_file_only_when_flushed()
    {
        var log = new RecordingLog();
        using (var store = new JsonFileStore(folder, log))
        {
            store.SetInt("best", 1234);
            store.SetString("continuedata", "0 0 0 | O1-0");
            store.SetInt("sound", 0);
            Assert.Equal(1234, store.GetInt("best"));
            Assert.False(File.Exists(store.FilePath));
            store.Flush();
            Assert.True(File.Exists(store.FilePath));
            store.DeleteKey("sound");
        }
        using (var again = new JsonFileStore(folder, log))
        {
            Assert.Equal(1234, again.GetInt("best"));
            Assert.Equal("0 0 0 | O1-0", again.GetString("continuedata"));
            Assert.False(again.HasKey("sound"));
            Assert.Equal(7, again.GetInt("missing", 7));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_intact_and_the_next_flush_retries()
    {
        var log = new RecordingLog();
        using (var store = new JsonFileStore(folder, log))
        {
            store.SetInt("best", 10);
            store.Flush();
            store.SetInt("best", 99);
            store.BeforeRename = () => throw new IOException("power cut");
            store.Flush();

            using (var onDisk = new JsonFileStoreReader(store.FilePath))
                Assert.Equal(10, onDisk.Best);
            Assert.Empty(Directory.GetFiles(folder, "*.new"));
            Assert.True(store.Dirty, "the value still waits to be written");
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("power cut"));
            store.BeforeRename = null;
        }
        using var reopened = new JsonFileStore(folder, log);
        Assert.Equal(99, reopened.GetInt("best"));
    }

    /// <summary>Reads the file as it is on disk, without taking the folder's lock.</summary>
    private sealed class JsonFileStoreReader : IDisposable
    {
        public JsonFileStoreReader(string path) =>
            Best = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!["ints"]!["best"]!.GetValue<int>();

        public int Best { get; }

        public void Dispose() { }
    }

    [Fact]
    public void A_half_written_new_file_from_a_crash_does_not_replace_the_old_one()
    {
        var log = new RecordingLog();
        using (var store = new JsonFileStore(folder, log))
        {
            store.SetInt("best", 42);
        }
        File.WriteAllText(Path.Combine(folder, JsonFileStore.FileName + ".new"), "{\"ints\": {\"best\": 9");
        using var reopened = new JsonFileStore(folder, log);
        Assert.Equal(42, reopened.GetInt("best"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"best\": \"high\"}}")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_and_the_defaults_are_served(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, JsonFileStore.FileName), content);
        var log = new RecordingLog();
        using var store = new JsonFileStore(folder, log);
        Assert.Equal(0, store.GetInt("best"));
        Assert.False(store.HasKey("best"));
        var aside = Directory.GetFiles(folder, JsonFileStore.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_with_a_clear_message()
    {
        var log = new RecordingLog();
        using (var first = new JsonFileStore(folder, log))
        {
            var e = Assert.Throws<StoreLockedException>(() => new JsonFileStore(folder, log));
            Assert.Contains("already running", e.Message);
            Assert.Contains(Path.GetFullPath(folder), e.Message);
        }
        // Once the first copy is gone, the folder is free again.
        using var later = new JsonFileStore(folder, log);
    }

    [Fact]
    public void The_engine_writes_the_store_at_the_end_of_a_frame_and_on_pause()
    {
        var store = new MemoryStore();
        var host = new HeadlessHost(store: store);
        store.SetInt("a", 1);
        Assert.Equal(0, store.FlushCount);
        host.Step();
        Assert.Equal(1, store.FlushCount);
        host.Step();
        Assert.Equal(1, store.FlushCount);
        store.SetInt("a", 2);
        host.Pause();
        Assert.Equal(2, store.FlushCount);
    }
}
