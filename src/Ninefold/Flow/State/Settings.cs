using System.Globalization;
using Ninefold.Platform;

namespace Ninefold.Flow.State;

/// <summary>
/// The game's stored values, read and written straight through to the key-value store: nothing is
/// cached here, so two readers never disagree. Most reads create an absent key with its default.
/// Keys of other components (coins, mode, consent, ads, leaderboard) live with their owners.
/// </summary>
public static class Settings
{
    /// <summary>The store of the game running on this thread.</summary>
    public static IKeyValueStore Store => Engine.Current.Store;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetBest => ReadCreating("best", 0, SetBest);
    public static void SetBest(int value) => Store.SetInt("best", value);

    public static int GetLevel => ReadCreating("level", 1, SetLevel);
    public static void SetLevel(int value) => Store.SetInt("level", value);

    public static int GetMaxLevel => ReadCreating("maxlevel", 1, SetMaxLevel);
    public static void SetMaxLevel(int value) => Store.SetInt("maxlevel", value);

    // "typemove" and "time" are plain reads: an absent key stays absent.
    public static int GetTypeMove => Store.GetInt("typemove", 0);
    public static void SetTypeMove(int value) => Store.SetInt("typemove", value);

    public static int GetSound => ReadCreating("sound", 1, SetSound);
    public static void SetSound(int value) => Store.SetInt("sound", value);

    public static int GetBGSound => ReadCreating("soundbg", 1, SetBGSound);
    public static void SetBGSound(int value) => Store.SetInt("soundbg", value);

    public static int GetMusic => ReadCreating("music", 1, SetMusic);
    public static void SetMusic(int value) => Store.SetInt("music", value);

    /// <summary>1 when the player asked for less motion; a plain read, so a player who never chose has no key.</summary>
    public const string ReducedMotionKey = "reducedmotion";
    public static int GetReducedMotion => Store.GetInt(ReducedMotionKey, 0);
    public static void SetReducedMotion(int value) => Store.SetInt(ReducedMotionKey, value);

    /// <summary>The player's text size in percent (100, 125, 150); a plain read: any other stored value reads as 100.</summary>
    public const string TextSizeKey = "textsize";
    public static int GetTextSize => Store.GetInt(TextSizeKey, 100);
    public static void SetTextSize(int value) => Store.SetInt(TextSizeKey, value);

    public static int GetTime => Store.GetInt("time", 0);
    public static void SetTime(int value) => Store.SetInt("time", value);

    public static int GetTimePlay => ReadCreating("timeplay", 0, SetTimePlay);
    public static void SetTimePlay(int value) => Store.SetInt("timeplay", value);

    public static int GetContinue => ReadCreating("continue", 0, SetContinue);
    public static void SetContinue(int value) => Store.SetInt("continue", value);

    public static string GetContinueData
    {
        get
        {
            if (!Store.HasKey("continuedata"))
                SetContinueData("");
            return Store.GetString("continuedata", "");
        }
    }

    public static void SetContinueData(ReadOnlySpan<char> value) => Store.SetText("continuedata", value);

    /// <summary>The saved tray's colours beside the saved game ("3,-,7"); the saved game's own text has no room for them.</summary>
    public static string GetContinueColors => Store.GetString("continuecolors", "");
    public static void SetContinueColors(ReadOnlySpan<char> value) => Store.SetText("continuecolors", value);

    public static int GetStar(int index)
    {
        var key = StarKey(index);
        if (!Store.HasKey(key))
            SetStar(1, index);
        return Store.GetInt(key, 0);
    }

    /// <summary>Value first, index second.</summary>
    public static void SetStar(int value, int index) => Store.SetInt(StarKey(index), value);

    // Plain decimal whatever the machine's culture: level 12 is always "star12".
    private static string StarKey(int index) => "star" + index.ToString(CultureInfo.InvariantCulture);

    private static int ReadCreating(string key, int defaultValue, Action<int> write)
    {
        if (!Store.HasKey(key))
            write(defaultValue);
        // The fallback is 0, not the default: a key that exists is returned as stored.
        return Store.GetInt(key, 0);
    }
}
