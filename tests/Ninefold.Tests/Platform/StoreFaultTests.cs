/*
 * Runs JsonFileStore against real files, links and modes on Linux to pin down what it keeps, what
 * it reports and what it leaves on disk. Most tests put something at the Settings path, open a
 * store, close it, and only then look at the log, the copies moved aside and the new file, because
 * closing a store writes out what is still pending. The folders, the log and the helpers that read
 * the disk are inherited, and one log serves every store a test opens, so counts of warnings run
 * across reopenings. The back-off tests replace the clock with a variable they set by hand, so no
 * real time has to pass.
 */
using System.Text;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Platform;

/// <summary>The settings file under damage and hostile file systems, on the real store in a folder of its own.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StoreFaultTests : StoreTestFolders
{
    // A file's bytes, one for each character: \u00E9 is the single byte E9, as an editor set to
    // Latin-1 would save it, and never valid UTF-8 on its own.
    private static byte[] Bytes(string content) => content.Select(c => checked((byte)c)).ToArray();

    /// <summary>
    /// The brackets balance, so depth is the one unusual thing about this value: 65 levels, one
    /// more than System.Text.Json accepts by default.
    /// </summary>
    private static readonly string Deep = new string('[', 65) + new string(']', 65);

    // name, file (as bytes, see Bytes), what is kept, the key a warning must name
    public static TheoryData<string, string, string, string> Damaged => new()
    {
        { "a key twice", """{"ints":{"best":1,"best":1}}""", "best=1", "best" },
        { "ints twice", """{"ints":{"best":5},"ints":{"coins":7},"texts":{}}""", "best=5 coins=7", "ints" },
        { "one text where an integer goes", """{"ints":{"best":4321,"coins":350,"sound":"1","timeplay":1,"open0":1},"texts":{"GAMEMODE":"CLASSIC"}}""",
            "best=4321 coins=350 open0=1 timeplay=1 GAMEMODE=CLASSIC", "sound" },
        { "a null integer", """{"ints":{"best":9,"coins":null}}""", "best=9", "coins" },
        { "a null text", """{"ints":{"best":9},"texts":{"continuedata":null,"GAMEMODE":"SUDOKUPLUS"}}""", "best=9 GAMEMODE=SUDOKUPLUS", "continuedata" },
        { "a fraction and a number past 32 bits", """{"ints":{"a":1.5,"b":4294967296,"c":3}}""", "c=3", "\"b\"" },
        { "an object and an array as values", """{"ints":{"a":{"x":1},"b":[1],"c":2},"texts":{"d":[],"e":"ok"}}""", "c=2 e=ok", "\"d\"" },
        { "ints null", """{"ints":null,"texts":{"GAMEMODE":"CLASSIC"}}""", "GAMEMODE=CLASSIC", "ints" },
        { "ints an array", """{"ints":[1,2],"texts":{"GAMEMODE":"CLASSIC"}}""", "GAMEMODE=CLASSIC", "ints" },
        { "texts an array", """{"ints":{"best":3},"texts":[]}""", "best=3", "texts" },
        { "a part the game does not know", """{"ints":{"best":3},"extra":{"x":1}}""", "best=3", "extra" },
        { "cut short inside a number", """{"ints":{"best":4321,"coins":35""", "best=4321", "breaks off" },
        { "cut short after a key", """{"ints":{"best":4321,"coins":350},"texts":{"GAMEMODE":""", "best=4321 coins=350", "breaks off" },
        { "not json", "{ not json", "", "breaks off" },
        { "the top level an array", "[1, 2, 3]", "", "top level" },
        { "empty", "", "", "breaks off" },
        { "a Latin-1 byte in a text", "{\"ints\":{\"best\":4321},\"texts\":{\"GAMEMODE\":\"CLASSIQUE\u00E9\",\"continuedata\":\"1-0+40+O1-0\",\"gamerecord\":\"{\\\"steps\\\":\\\"012\\\"}\"}}",
            "best=4321 continuedata=1-0+40+O1-0 gamerecord={\"steps\":\"012\"}", "GAMEMODE" },
        { "a UTF-8 sequence cut short in a text", "{\"texts\":{\"GAMEMODE\":\"\u00C3\",\"continuedata\":\"\u00C3\u00A9\"}}", "continuedata=\u00E9", "GAMEMODE" },
        { "a Latin-1 byte in a key", "{\"ints\":{\"b\u00E9st\":1,\"coins\":2}}", "coins=2", "not valid UTF-8" },
        { "an escaped lone high surrogate", """{"texts":{"GAMEMODE":"\ud83d","continuedata":"1-0"}}""", "continuedata=1-0", "GAMEMODE" },
        { "an escaped lone low surrogate", """{"texts":{"GAMEMODE":"ok\ude00","continuedata":"1-0"}}""", "continuedata=1-0", "GAMEMODE" },
        { "a high surrogate followed by no low one", """{"texts":{"GAMEMODE":"\ud83d\u0041","continuedata":"1-0"}}""", "continuedata=1-0", "GAMEMODE" },
        { "an escape that is not one", """{"texts":{"GAMEMODE":"\x41","continuedata":"1-0"}}""", "continuedata=1-0", "GAMEMODE" },
        { "a raw control character in a text", "{\"texts\":{\"GAMEMODE\":\"CLA\tSSIC\",\"continuedata\":\"1-0\"}}", "continuedata=1-0", "GAMEMODE" },
        { "a value nested 65 deep", "{\"ints\":{\"a\":" + Deep + ",\"best\":3},\"texts\":{\"GAMEMODE\":\"CLASSIC\"}}", "best=3 GAMEMODE=CLASSIC", "\"a\"" },
        { "a part nested 100000 deep", "{\"extra\":" + new string('{', 100_000) + new string('}', 100_000) + ",\"ints\":{\"best\":3}}", "best=3", "extra" },
        { "a text without its closing quote", "{\n  \"ints\": {\n    \"best\": 4321\n  },\n  \"texts\": {\n    \"GAMEMODE\": \"CLASSIC,\n    \"continuedata\": \"1-0+40\"\n  }\n}",
            "best=4321 continuedata=1-0+40", "GAMEMODE" },
        { "a key without its closing quote", "{\n  \"texts\": {\n    \"GAMEMODE\n    \"continuedata\": \"1-0+40\"\n  }\n}", "continuedata=1-0+40", "closing quote" },
        { "a broken number", """{"ints":{"best":12x3,"coins":5}}""", "coins=5", "\"best\"" },
        { "a number with a leading zero", """{"ints":{"best":012,"coins":5}}""", "coins=5", "\"best\"" },
        { "a word that is no value", """{"ints":{"best":nul,"coins":5}}""", "coins=5", "\"best\"" },
        { "a missing comma", """{"ints":{"best":1 "coins":2}}""", "best=1 coins=2", "comma" },
        { "a missing colon", """{"ints":{"best" 1,"coins":2}}""", "coins=2", "colon" },
        { "a missing value", """{"ints":{"best":,"coins":2}}""", "coins=2", "\"best\"" },
        { "a trailing comma", """{"ints":{"best":1,},"texts":{"GAMEMODE":"CLASSIC"}}""", "best=1 GAMEMODE=CLASSIC", "comma" },
        { "rubbish between two keys", """{"ints":{"best":1, @@ [ } ,"coins":2}}""", "best=1 coins=2", "malformed" },
        { "rubbish at the top level", """{"ints":{"best":1} ?? ,"texts":{"GAMEMODE":"CLASSIC"}}""", "best=1 GAMEMODE=CLASSIC", "malformed" },
    };

    /// <summary>
    /// Writes the store's content in the same form as the expected string, so one comparison covers
    /// every key and a failure shows which one differs. With only best stored, "best=1 coins=2"
    /// comes back as "best=1 coins missing". Keys that the expected string does not name go unseen
    /// here, and values may not contain a space.
    /// </summary>
    private static string Describe(JsonFileStore store, string keys) =>
        string.Join(" ", keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv =>
        {
            // Cut at the first equals sign, so a value may hold more of them.
            var key = kv[..kv.IndexOf('=')];
            // The look of the expected value picks the getter: "best=9" is read as an integer,
            // "GAMEMODE=CLASSIC" and "continuedata=1-0" as texts. A text made only of digits would
            // therefore be looked up among the integers.
            return store.HasKey(key) ? key + "=" + (int.TryParse(kv[(key.Length + 1)..], out _) ? store.GetInt(key).ToString() : store.GetString(key)) : key + " missing";
        }));

    /// <summary>
    /// For each row the damaged file is opened twice. The first opening must keep the sound keys,
    /// warn once and set the file aside; the second must find nothing left to complain about.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_loses_only_its_damaged_keys_and_is_kept_aside_once(string name, string content, string kept, string named)
    {
        // Written as raw bytes because some rows hold sequences that are not valid UTF-8, which
        // writing them as text would turn into valid ones.
        File.WriteAllBytes(Settings, Bytes(content));
        var keptKeys = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv[..kv.IndexOf('=')]).ToArray();
        using (var store = new JsonFileStore(folder, log))
        {
            Assert.Equal(kept, Describe(store, kept));
            // Describe cannot notice a key that should have gone, so the keys damaged in one row
            // or another are checked here, less those this row keeps. The row that keeps only c
            // must lack a and b, and also sound, coins, d and continuedata.
            foreach (var key in new[] { "sound", "coins", "a", "b", "d", "continuedata" }.Except(keptKeys))
                Assert.False(store.HasKey(key), $"{name}: {key} should be dropped");
        }
        // One warning for the whole file, even where a row damages several values, as a and b in
        // the row with the fraction.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(named, warning);
        var aside = Assert.Single(Aside());
        // The copy must match byte for byte: it is the only place where the dropped values
        // survive.
        Assert.Equal(Bytes(content), File.ReadAllBytes(aside));

        // The file now holds what was kept and nothing more: the next start neither warns nor keeps another copy.
        using (var again = new JsonFileStore(folder, log))
            Assert.Equal(kept, Describe(again, kept));
        // The log is shared by both openings, so a count still at one shows that the second was
        // silent.
        Assert.Single(log.Warnings);
        Assert.Single(Aside());
    }

    /// <summary>
    /// Three damaged files go through the same path back to back. If one copy took the name of an
    /// earlier one, a content would be missing from the list.
    /// </summary>
    [Fact]
    public void Two_damaged_files_kept_aside_in_the_same_second_keep_both()
    {
        File.WriteAllText(Settings, """{"ints":{"best":null}}""");
        new JsonFileStore(folder, log).Dispose();
        File.WriteAllText(Settings, """{"ints":{"coins":null}}""");
        new JsonFileStore(folder, log).Dispose();
        File.WriteAllText(Settings, "{ broken");
        new JsonFileStore(folder, log).Dispose();
        // Both sides are sorted by content, since a directory listing comes in no promised order
        // and the names of the copies do not matter here.
        var contents = Aside().Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { """{"ints":{"best":null}}""", """{"ints":{"coins":null}}""", "{ broken" }.Order(StringComparer.Ordinal), contents);
    }

    [Fact]
    public void A_file_of_the_limit_is_read_and_a_larger_one_is_kept_aside_without_being_read()
    {
        var body = """{"ints":{"best":77}}""";
        // Trailing spaces are valid JSON and each is one byte in UTF-8, so the file is exactly
        // MaxFileBytes long and still means best = 77.
        File.WriteAllText(Settings, body + new string(' ', JsonFileStore.MaxFileBytes - body.Length));
        using (var store = new JsonFileStore(folder, log))
            Assert.Equal(77, store.GetInt("best"));
        Assert.Empty(log.Warnings);

        // One space more. The content is as valid as before, so size alone decides that best is
        // not loaded.
        File.WriteAllText(Settings, body + new string(' ', JsonFileStore.MaxFileBytes - body.Length + 1));
        using (var store = new JsonFileStore(folder, log))
            Assert.False(store.HasKey("best"));
        Assert.Contains("larger than", Assert.Single(log.Warnings));
        Assert.Equal(JsonFileStore.MaxFileBytes + 1, new FileInfo(Assert.Single(Aside())).Length);
    }

    /// <summary>
    /// Opening a FIFO that has no writer blocks, and /dev/zero never ends, so a store that read
    /// either would hang instead of failing. That is why these two openings go through OpenWithin.
    /// </summary>
    [Fact]
    public void A_fifo_or_a_link_to_a_device_is_kept_aside_at_once_and_never_read()
    {
        // .NET has no call that makes a FIFO, so the system's tool does it. Its end is awaited
        // because the FIFO must exist before the store looks for it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { Settings }))
            Assert.True(mkfifo.WaitForExit(Poll.SafetyNet), "mkfifo did not end");
        using (var store = OpenWithin(() => new JsonFileStore(folder, log)))
            Assert.False(store.HasKey("best"));
        Assert.Contains("not a regular file", log.Warnings.Last());

        // Creating a link fails if its path is taken, so whatever the first half left there is
        // cleared; deleting a missing file does no harm.
        File.Delete(Settings);
        File.CreateSymbolicLink(Settings, "/dev/zero");
        using (var store = OpenWithin(() => new JsonFileStore(folder, log)))
        {
            store.SetInt("best", 5);
        }
        Assert.Contains("not a file", log.Warnings.Last());
        // The link itself went aside; the new file is a plain one of the game's own.
        Assert.Contains(Aside(), a => new FileInfo(a).LinkTarget == "/dev/zero");
        Assert.Null(new FileInfo(Settings).LinkTarget);
        Assert.Equal(5, OnDisk(Settings)["ints"]!["best"]!.GetValue<int>());
    }

    [Fact]
    public void A_settings_link_that_loops_is_kept_aside_and_a_plain_file_takes_its_place()
    {
        // The link points at itself, so resolving it can never reach a file.
        File.CreateSymbolicLink(Settings, Settings);
        using (var store = new JsonFileStore(folder, log))
            store.SetInt("best", 8);
        Assert.Single(log.Warnings);
        Assert.Single(Aside());
        Assert.Null(new FileInfo(Settings).LinkTarget);
        Assert.Equal(8, OnDisk(Settings)["ints"]!["best"]!.GetValue<int>());
    }

    /// <summary>
    /// Links wait at two paths the store uses itself, the temporary file and the lock. Writing
    /// through either would change the file outside the folder.
    /// </summary>
    [Fact]
    public void Writes_follow_no_planted_link()
    {
        var victim = Path.Combine(outside, "victim");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(Path.Combine(folder, JsonFileStore.FileName + ".new"), victim);
        File.CreateSymbolicLink(Path.Combine(folder, JsonFileStore.LockName), victim);
        using (var store = new JsonFileStore(folder, log))
        {
            store.SetInt("best", 1);
            store.Flush();
            store.SetInt("best", 2);
            store.Flush();
        }
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Null(new FileInfo(Path.Combine(folder, JsonFileStore.LockName)).LinkTarget);
        Assert.Equal(2, BestOnDisk());
        Assert.Contains("was a link", Assert.Single(log.Warnings));
    }

    /// <summary>
    /// The two modes catch opposite mistakes: forcing every file to owner-only would break the
    /// second, and falling back to a usual default such as 0644 would break the first.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite)]
    public void A_write_keeps_the_files_mode(UnixFileMode mode)
    {
        File.WriteAllText(Settings, """{"ints":{"best":1},"texts":{}}""");
        File.SetUnixFileMode(Settings, mode);
        using (var store = new JsonFileStore(folder, log))
            store.SetInt("best", 2);
        Assert.Equal(mode, File.GetUnixFileMode(Settings));
        Assert.Equal(2, OnDisk(Settings)["ints"]!["best"]!.GetValue<int>());
    }

    /// <summary>
    /// With no earlier file whose mode could be kept, both files must come out as 0600.
    /// </summary>
    [Fact]
    public void A_new_settings_file_and_the_lock_are_the_owners_alone()
    {
        using (var store = new JsonFileStore(folder, log))
            store.SetInt("best", 2);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Settings));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, JsonFileStore.LockName)));
    }

    [Fact]
    public void Failing_writes_back_off_to_30_s_say_so_once_and_say_when_writing_works_again()
    {
        var now = TimeSpan.Zero;
        // The lambda reads the variable at each call, so assigning to now moves the store's time.
        var store = new JsonFileStore(folder, log, () => now);
        store.SetInt("best", 1);
        store.Flush();
        Assert.True(store.Flushed(Poll.SafetyNet));

        // The folder goes away under the running game: in its place a file, so nothing can be made in it.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");
        int before = store.FlushCount;
        // 3600 frames at 60 a second end at 60 s, just short of the attempt due at 61 s. The value
        // changes in each frame, so there is always something waiting to be written.
        for (int frame = 1; frame <= 60 * 60; frame++)
        {
            now = TimeSpan.FromSeconds(frame / 60.0);
            store.SetInt("best", frame);
            store.Flush();
            // Waits for any attempt to end before the clock moves on, so it is counted at its own
            // time. The result is ignored, as failure is expected here.
            store.Flushed(Poll.SafetyNet);
        }
        // Attempts at 0, 1, 3, 7, 15 and 31 s: doubling, then capped at 30 s (the next is at 61 s).
        Assert.Equal(6, store.FlushCount - before);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(store.WriteProblem);

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // The clock carries on from where the first loop stopped. The limit of 92 s makes a store
        // that never retries fail the test instead of looping forever.
        for (int frame = 60 * 60 + 1; store.WriteProblem != null; frame++)
        {
            Assert.True(frame <= 60 * 92, "no retry within 30 s of the last one");
            now = TimeSpan.FromSeconds(frame / 60.0);
            store.Flush();
            store.Flushed(Poll.SafetyNet);
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Message && l.Text.Contains("again"));
        // Nothing was set after the folder came back, so 3600 is the last value from the failing
        // stretch, held in memory until a write succeeded.
        Assert.Equal(3600, OnDisk(Settings)["ints"]!["best"]!.GetValue<int>());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        store.Dispose();
    }

    [Fact]
    public void A_close_tries_the_last_write_whatever_the_back_off_and_says_when_it_fails()
    {
        var now = TimeSpan.Zero;
        var store = new JsonFileStore(folder, log, () => now);
        store.SetInt("best", 1);
        // Thrown just before the rename, with the message and error number Linux gives for a full
        // disk (ENOSPC, 28), which WriteProblem must put in plain words.
        store.BeforeRename = () => throw new IOException("No space left on device", 28);
        store.Flush();
        Assert.False(store.Flushed(Poll.SafetyNet));
        Assert.Equal("the disk is full", store.WriteProblem);
        store.SetInt("best", 2);
        store.Flush();
        // The clock is still at zero, so the back-off has not run out and the second Flush makes
        // no attempt.
        Assert.Equal(1, store.FlushCount);
        store.BeforeRename = null;
        // The clock has still not moved, so the second attempt can only come from closing.
        store.Dispose();
        Assert.Equal(2, store.FlushCount);
        Assert.Equal(2, OnDisk(Settings)["ints"]!["best"]!.GetValue<int>());
        // No temporary file is left behind by the failed attempt.
        Assert.Empty(Directory.GetFiles(folder, "*.new"));
    }

    [Fact]
    public void Texts_of_any_content_survive_a_write_and_a_read()
    {
        // Mixes characters JSON must escape, among them a nul, with a plus and non-ASCII letters
        // that it may hold as they are.
        var odd = "quote \" backslash \\ tab \t newline \n nul \0 plus + é ☃ " + new string('x', 5000);
        using (var store = new JsonFileStore(folder, log))
            store.SetString("odd", odd);
        using (var again = new JsonFileStore(folder, log))
            Assert.Equal(odd, again.GetString("odd"));
        Assert.Empty(log.Warnings);
        // Looks for the six characters of the escape, not for a plus: System.Text.Json escapes a
        // plus by default, and the file must not contain that form.
        Assert.DoesNotContain("\\u002B", File.ReadAllText(Settings, Encoding.UTF8));
    }
}
