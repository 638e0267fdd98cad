/*
 * Checks that the `Settings` accessors work straight on a game's key-value store: the default of
 * each key, whether a first read creates it, and the exact value after a write. The constructor
 * enters an engine built on this instance's own `MemoryStore`, which makes that store the one the
 * static accessors reach on the test's thread; `Dispose` leaves it again. The tests then compare
 * two views of one key, through `Settings` and through `store`.
 */
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

public class SettingsTests : IDisposable
{
    private readonly MemoryStore store = new();
    /// <summary>
    /// Has to stay open for the whole test: `Settings` is static and finds its store through the
    /// engine entered on the current thread.
    /// </summary>
    private readonly Engine.Scope scope;

    public SettingsTests()
    {
        scope = new HeadlessHost(store: store).Engine.Enter();
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// The getters are properties, so each is wrapped in a lambda that reads again at every call.
    /// Naming the property alone would read it once, while this static table is built and before
    /// the constructor has entered an engine.
    /// </summary>
    private static readonly Dictionary<string, (Func<int> Get, Action<int> Set)> IntAccessors = new()
    {
        ["best"] = (() => Settings.GetBest, Settings.SetBest),
        ["level"] = (() => Settings.GetLevel, Settings.SetLevel),
        ["maxlevel"] = (() => Settings.GetMaxLevel, Settings.SetMaxLevel),
        ["typemove"] = (() => Settings.GetTypeMove, Settings.SetTypeMove),
        ["sound"] = (() => Settings.GetSound, Settings.SetSound),
        ["soundbg"] = (() => Settings.GetBGSound, Settings.SetBGSound),
        ["music"] = (() => Settings.GetMusic, Settings.SetMusic),
        ["time"] = (() => Settings.GetTime, Settings.SetTime),
        ["timeplay"] = (() => Settings.GetTimePlay, Settings.SetTimePlay),
        ["continue"] = (() => Settings.GetContinue, Settings.SetContinue),
    };

    [Theory]
    [InlineData("best", 0, true)]
    [InlineData("level", 1, true)]
    [InlineData("maxlevel", 1, true)]
    [InlineData("typemove", 0, false)]
    [InlineData("sound", 1, true)]
    [InlineData("soundbg", 1, true)]
    [InlineData("music", 1, true)]
    [InlineData("time", 0, false)]
    [InlineData("timeplay", 0, true)]
    [InlineData("continue", 0, true)]
    public void Integer_key_default_creation_and_round_trip(string key, int defaultValue, bool createdOnRead)
    {
        var (get, set) = IntAccessors[key];

        Assert.Equal(defaultValue, get());
        // Comes after `get()` because the read itself creates the key. For "typemove" and "time"
        // the read returns 0 and leaves no key behind.
        Assert.Equal(createdOnRead, store.HasKey(key));
        if (createdOnRead)
            Assert.Equal(defaultValue, store.GetInt(key, -999));

        // Stored as given, 0 included: a stored 0 is never taken for an absent key.
        foreach (var value in new[] { 0, -7, int.MaxValue, 2 })
        {
            set(value);
            // The fallback -999 is none of the values written, so a missing key cannot pass for a
            // stored one.
            Assert.Equal(value, store.GetInt(key, -999));
            Assert.Equal(value, get());
        }

        // Nothing is cached: a value written behind the accessors' back is what they read.
        store.SetInt(key, 42);
        Assert.Equal(42, get());
    }

    [Fact]
    public void Continue_data_defaults_to_empty_text_and_is_created()
    {
        Assert.Equal("", Settings.GetContinueData);
        Assert.True(store.HasKey("continuedata"));
        Assert.Equal("", store.GetString("continuedata", "absent"));

        Settings.SetContinueData("0 1 2;60;O1-0");
        Assert.Equal("0 1 2;60;O1-0", Settings.GetContinueData);
    }

    [Fact]
    public void Star_keys_take_value_first_index_second()
    {
        Assert.Equal(1, Settings.GetStar(7));
        Assert.Equal(1, store.GetInt("star7", -999));

        // Writes 3 under "star7". With the arguments taken the other way round it would write 7
        // under "star3", which the `HasKey` check below rules out.
        Settings.SetStar(3, 7);
        Assert.Equal(3, Settings.GetStar(7));
        Assert.False(store.HasKey("star3"));

        Settings.SetStar(2, 12);
        Assert.Equal(2, store.GetInt("star12", -999));
    }

    [Fact]
    public void A_best_reset_to_zero_reads_back_as_zero()
    {
        store.SetInt("best", 480);
        Settings.SetBest(0);
        Assert.Equal(0, Settings.GetBest);
        Assert.True(Settings.HasKey("best"));
    }

    [Fact]
    public void Without_a_game_on_the_thread_the_error_says_so_and_touches_no_other_game()
    {
        store.SetInt("best", 480);
        Exception? error = null;
        // The new thread has entered no engine, although this thread's scope is still open.
        // `Record.Exception` brings the exception back as a value; thrown freely on that thread it
        // would end the test process.
        var other = new Thread(() => error = Record.Exception(() => Settings.SetBest(7)));
        other.Start();
        Assert.True(other.Join(Poll.SafetyNet), "the other thread did not end");

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("No game engine is running on this thread", refused.Message);
        Assert.Equal(480, store.GetInt("best", 0));
    }
}
