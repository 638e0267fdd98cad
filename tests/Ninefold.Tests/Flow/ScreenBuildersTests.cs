/*
 * Exercises the pause and game over screens through ScreensFixture, which wires them to a board, a
 * header and a fader. The tests bring a screen up, wait until its fade is over, then check its
 * layout or tap one button and look at what changed in the store, the audio, the game state, the
 * opened addresses or the recorded resets. The last two tests call the click handlers directly to
 * check which address opens for given settings.
 */
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

public class ScreenBuildersTests
{
    private static void AssertOnScreen(ScreensFixture s, SceneObject root, int width, int height) =>
        UiChecks.AssertOnScreen(root, width, height);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Both_screens_fit_the_screen_and_read_at_a_glance(int width, int height)
    {
        using var s = new ScreensFixture(width: width, height: height);
        s.Pause.PauseGame();
        // Layout is measured only when the fade has ended and one more frame has run.
        s.RunUntil(() => !s.Pause.isFading);
        s.Host.Step();
        AssertOnScreen(s, s.Pause.Object, width, height);
        // The pause screen has to be closed again before the game over screen is brought up in the
        // same game.
        s.Pause.UnPause();
        s.RunUntil(() => !s.Pause.isFading);

        // Eight digits make a wide score, which puts the layout to a harder test than a usual one.
        s.EndWithScore(12345678);
        s.GameOverAndWait();
        s.Host.RunSeconds(2f);
        // Makes sure newObj is on, so that the layout is checked with it in place.
        Assert.True(s.Lost.newObj.ActiveSelf);
        AssertOnScreen(s, s.Lost.Object, width, height);
    }

    [Theory]
    [InlineData("PauseScreen", "SoundButton", "sound off")]
    [InlineData("PauseScreen", "MusicButton", "music off")]
    [InlineData("PauseScreen", "RateButton", "app page")]
    [InlineData("PauseScreen", "MoreButton", "developer page")]
    [InlineData("PauseScreen", "QuitButton", "quit")]
    [InlineData("PauseScreen", "CloseButton", "resumed")]
    [InlineData("PauseScreen", "ResumeButton", "resumed")]
    [InlineData("PauseScreen", "RestartButton", "new game")]
    [InlineData("GameOverScreen", "SoundButton", "sound off")]
    [InlineData("GameOverScreen", "RateButton", "app page")]
    [InlineData("GameOverScreen", "MoreButton", "developer page")]
    [InlineData("GameOverScreen", "PlayButton", "new game")]
    public void Every_button_takes_a_tap_and_does_its_job(string screen, string button, string effect)
    {
        // With a page to lead to: without one, rate and more games are not shown.
        using var s = new ScreensFixture(store => store.SetString(StoreLinks.ProjectPageKey, ProjectPage));
        SceneObject root;
        if (screen == "PauseScreen")
        {
            s.Pause.PauseGame();
            s.RunUntil(() => !s.Pause.isFading);
            root = s.Pause.Object;
        }
        else
        {
            s.GameOverAndWait();
            root = s.Lost.Object;
        }

        s.Tap(root, button);
        // Leaves time for the fades and for a reset to run before the effects are read.
        s.Host.RunSeconds(2f);

        var urls = s.Host.App.OpenedUrls;
        switch (effect)
        {
            case "sound off":
                // The default -9 can never pass for a stored 0, so the setting must really have
                // been written.
                Assert.Equal(0, s.Host.Store.GetInt("sound", -9));
                Assert.False(s.Audio.isSoundOn);
                break;
            case "music off":
                Assert.Equal(0, s.Host.Store.GetInt("soundbg", -9));
                Assert.False(s.Audio.isSoundBgOn);
                break;
            case "app page":
            case "developer page":
                // Only the project page is set here, so both buttons fall back to it.
                Assert.Equal(new[] { ProjectPage }, urls);
                break;
            case "quit":
                Assert.True(s.Host.App.QuitRequested);
                break;
            case "resumed":
                Assert.Equal(MainState.State.Ingame, MainState.state);
                Assert.False(s.Pause.group.Object.ActiveSelf);
                break;
            case "new game":
                // Exactly one reset, and one that leads into a running game; a second would start
                // the game twice.
                Assert.True(Assert.Single(s.Resets).IsIngame);
                break;
            // A misspelt effect in the test data fails here instead of passing unchecked.
            default:
                throw new ArgumentException(effect);
        }
        // The remaining checks look for side effects: other buttons open no page, and only those
        // for a new game cause a reset.
        if (effect is not ("app page" or "developer page"))
            Assert.Empty(urls);
        if (effect != "new game")
            Assert.Empty(s.Resets);
    }

    private const string ProjectPage = "https://ninefold.test/";

    // The store's app page as stored (null: not set), the project's page, the identifier, and what rating opens (null: nothing).
    [Theory]
    [InlineData(null, ProjectPage, "com.ninefold.game", ProjectPage)]
    [InlineData("https://store.test/app", null, "a b&c=d", "https://store.test/app?id=a%20b%26c%3Dd")]
    [InlineData("https://store.test/app?hl=en", ProjectPage, "com.ninefold.game", "https://store.test/app?hl=en&id=com.ninefold.game")]
    [InlineData("   ", ProjectPage, "com.ninefold.game", ProjectPage)]
    [InlineData(null, null, "com.ninefold.game", null)]
    [InlineData("", " ", "com.ninefold.game", null)]
    public void The_app_page_is_a_setting_with_the_identifier_escaped_into_its_query(string? stored, string? project, string id, string? expected)
    {
        // A stored app page wins, then the project page, and with neither nothing opens. Blank
        // text counts as not set. Only the app page gets the identifier, joined with "?" or, where
        // a query exists, with "&"; "a b&c=d" is escaped to a%20b%26c%3Dd so that it stays one
        // value.
        using var s = new ScreensFixture(store =>
        {
            // Null leaves the key out, while empty or blank text is really stored; HasKey below
            // tells the two apart.
            if (stored != null)
                store.SetString(StoreLinks.AppPageKey, stored);
            if (project != null)
                store.SetString(StoreLinks.ProjectPageKey, project);
        });
        s.Host.App.PackageIdentifier = id;
        s.Pause.RateClick();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, s.Host.App.OpenedUrls);
        // Read, never written: a later default still reaches this player.
        Assert.Equal(stored != null, s.Host.Store.HasKey(StoreLinks.AppPageKey));
        Assert.Equal(project != null, s.Host.Store.HasKey(StoreLinks.ProjectPageKey));
    }

    /// <summary>
    /// The order of choice is the same as for the app page, but the address opens unchanged, with
    /// no identifier added.
    /// </summary>
    [Theory]
    [InlineData(null, ProjectPage, ProjectPage)]
    [InlineData("https://store.test/dev/42", ProjectPage, "https://store.test/dev/42")]
    [InlineData("", ProjectPage, ProjectPage)]
    [InlineData(null, null, null)]
    public void The_developer_page_is_a_setting(string? stored, string? project, string? expected)
    {
        using var s = new ScreensFixture(store =>
        {
            if (stored != null)
                store.SetString(StoreLinks.DeveloperPageKey, stored);
            if (project != null)
                store.SetString(StoreLinks.ProjectPageKey, project);
        });
        s.Pause.MoreClick();
        // Where nothing is expected the list must be empty: the click is then ignored and no blank
        // address is opened.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, s.Host.App.OpenedUrls);
    }
}
