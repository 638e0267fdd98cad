/*
 * Checks that the settings store keeps its values through reopens, failed writes and damaged
 * files, working on a real folder on disk. The usual path is to set values, call Flush to hand
 * them to the store's writer, wait on Flushed for the outcome, then read the file or open a second
 * store. An open store holds its folder's lock until it is disposed, so each test closes one
 * before it opens the next, except where the refusal is what is tested. The last test leaves the
 * disk out and counts the flushes a headless host makes on a store in memory.
 */
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two share a folder.
    /// Only the name is made here; the folder appears when a store or a test creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test on the memory store never creates the folder, and Directory.Delete throws on a
        // missing one.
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
            // Setting a value changes memory only. Flushed must be awaited before the file is
            // looked for, since Flush does not wait for the write.
            Assert.False(File.Exists(store.FilePath));
            store.Flush();
            Assert.True(store.Flushed(Poll.SafetyNet));
            Assert.True(File.Exists(store.FilePath));
            // No Flush follows, so only the close can carry this deletion to the file, which
            // already holds sound as 0.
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
    public void Texts_set_from_characters_read_and_write_as_strings_do_as_keys_come_and_go()
    {
        var ints = new Dictionary<string, int>();
        var texts = new Dictionary<string, string>();
        var log = new RecordingLog();
        var store = new JsonFileStore(folder, log);
        try
        {
            var buffer = new char[300];
            // Each step changes the store and the model alike, then both are written.
            var steps = new (string Key, string? Text, int? Int)[]
            {
                ("continuedata", "1-0-2-+40+O1-0", null),
                ("best", null, 40),
                ("gamerecord", "{\"steps\":\"012\"}", null),
                ("gamerecord", "{\"steps\":\"012345\"}", null),
                ("continuedata", new string('7', 280), null),
                ("continuedata", "short \"quoted\" +", null),
                ("aaa", "first in order", null),
                ("gamerecord", null, 3),
                ("aaa", null, null),
                ("gamerecord", "", null),
            };
            // A step with a text sets it, one with a number sets that, and one with neither
            // deletes the key. The key leaves both models first because it holds one kind of value
            // at a time: gamerecord goes from text to 3, then to an empty text, which is stored
            // and is not a deletion.
            foreach (var (key, text, value) in steps)
            {
                ints.Remove(key);
                texts.Remove(key);
                if (text != null)
                {
                    text.CopyTo(buffer);
                    store.SetText(key, buffer.AsSpan(0, text.Length));
                    // The characters given are copied: changing them afterwards changes nothing stored.
                    buffer.AsSpan(0, text.Length).Fill('#');
                    texts[key] = text;
                }
                else if (value is int v)
                {
                    store.SetInt(key, v);
                    ints[key] = v;
                }
                else
                    store.DeleteKey(key);
                store.Flush();
                Assert.True(store.Flushed(Poll.SafetyNet));
                // Comparing whole files byte for byte also catches a stale key, a different order
                // or a different escape.
                Assert.Equal(StoreFile.Write(ints, texts), File.ReadAllBytes(store.FilePath));
                foreach (var (k, t) in texts)
                    Assert.Equal((t, t.Length), (store.GetString(k, "?"), store.TextLength(k)));
            }
            // The same text again is no change: nothing to write.
            int flushes = store.FlushCount;
            // FlushCount rises only when a flush has a change to hand over, so it must stay where
            // it was.
            store.SetText("continuedata", texts["continuedata"]);
            store.Flush();
            Assert.Equal(flushes, store.FlushCount);
        }
        finally
        {
            // The store must be closed before the reopen below, or the folder's lock would refuse
            // it.
            store.Dispose();
        }
        using var again = new JsonFileStore(folder, log);
        Assert.Equal("short \"quoted\" +", again.GetString("continuedata"));
        Assert.Equal("", again.GetString("gamerecord", "?"));
        Assert.False(again.HasKey("aaa"));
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
            Assert.True(store.Flushed(Poll.SafetyNet));
            store.SetInt("best", 99);
            // The hook runs once the new file is written but before it takes the old one's name,
            // so a throw here leaves settings.json at 10.
            store.BeforeRename = () => throw new IOException("power cut");
            store.Flush();
            Assert.False(store.Flushed(Poll.SafetyNet));

            using (var onDisk = new JsonFileStoreReader(store.FilePath))
                Assert.Equal(10, onDisk.Best);
            Assert.Empty(Directory.GetFiles(folder, "*.new"));
            Assert.True(store.Dirty, "the value still waits to be written");
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("power cut"));
            // With the hook gone, the close at the end of this block writes the waiting 99; no
            // further Flush is called.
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

        /// <summary>
        /// Nothing is held open: the constructor reads the whole file at once.
        /// </summary>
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
        // The leftover is cut off in the middle of its JSON and holds 9, so reading 42 shows that
        // the store took its values from settings.json.
        File.WriteAllText(Path.Combine(folder, JsonFileStore.FileName + ".new"), "{\"ints\": {\"best\": 9");
        using var reopened = new JsonFileStore(folder, log);
        Assert.Equal(42, reopened.GetInt("best"));
    }

    /// <summary>
    /// The rows are broken syntax, valid JSON with an array at its root, a text where a number
    /// belongs, and an empty file.
    /// </summary>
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
        // Nothing changed since the last frame, so this step adds no flush.
        host.Step();
        Assert.Equal(1, store.FlushCount);
        store.SetInt("a", 2);
        // Pausing flushes the change at once, with no frame in between.
        host.Pause();
        Assert.Equal(2, store.FlushCount);
    }
}
