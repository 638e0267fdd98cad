/*
 * Plays headless games with store addresses set or left unset, and checks which link buttons show,
 * where they sit and which addresses reach the host's list of opened URLs. Game builds the fixture
 * and writes the addresses into its store before play; GameOver and Paused then bring up the two
 * screens whose buttons are examined. Positions are read from laid-out rectangles, so host frames
 * have to run, through RunSeconds, Step or Settle, before X or Faces gives a meaningful answer.
 */
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>Rate and more games on the desktop: the project's page, a store's where one is set, or no button at all.</summary>
public class StoreLinkTests
{
    private const string ProjectPage = "https://ninefold.test/";

    /// <summary>
    /// The store callback writes a key just when its argument is given, so null leaves the key
    /// absent while a blank string is stored as it is. The tests rely on those being two separate
    /// cases.
    /// </summary>
    private static GameFixture Game(string? project = null, string? storeDev = null, int width = 540, int height = 960) =>
        new(width: width, height: height, store: s =>
        {
            if (project != null)
                s.SetString(StoreLinks.ProjectPageKey, project);
            if (storeDev != null)
                s.SetString(StoreLinks.DeveloperPageKey, storeDev);
        });

    private static SceneObject Button(SceneObject root, string name) => GameFixture.Find(root, name)!;

    private static float X(SceneObject button) => button.GetComponent<UiRect>()!.AnchoredPosition.X;

    /// <summary>
    /// Ends the game and gives the screen four seconds of host time to arrive. The assert stops a
    /// test here, and not at some later button, if the state was not reached.
    /// </summary>
    private static void GameOver(GameFixture f)
    {
        f.Game.Lost.GameOver(true);
        f.Host.RunSeconds(4f);
        Assert.Equal(MainState.State.GameOver, MainState.state);
    }

    private static void Paused(GameFixture f)
    {
        f.Game.Pause.PauseGame();
        f.Settle();
    }

    // What is set (a project page, a store's developer page), and which of more games and rate show.
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(ProjectPage, null, true, true)]
    [InlineData(null, "https://store.test/dev/42", true, false)]
    [InlineData("  ", null, false, false)]
    public void The_buttons_show_only_with_an_address_and_the_rows_close_up_around_the_missing(string? project, string? storeDev, bool more, bool rate)
    {
        using var f = Game(project, storeDev);
        GameOver(f);
        var lost = f.Game.Lost.Object;
        // A developer page alone brings MoreButton but not RateButton, a project page brings both,
        // and a blank address counts as unset.
        Assert.Equal((more, rate), (Button(lost, "MoreButton").ActiveSelf, Button(lost, "RateButton").ActiveSelf));
        Assert.True(Button(lost, "SoundButton").ActiveSelf);
        // The round buttons stay 240 apart and centred under TRY AGAIN, however many there are.
        var shown = new[] { "MoreButton", "RateButton", "SoundButton" }.Select(n => Button(lost, n)).Where(b => b.ActiveSelf).Select(X).ToArray();
        // The centres follow 240 * (i - (n - 1) / 2), so two buttons stand at -120 and 120. The
        // names above are listed left to right, which makes the comparison check the order as
        // well.
        float[] expected = shown.Length switch
        {
            3 => new[] { -240f, 0f, 240f },
            2 => new[] { -120f, 120f },
            _ => new[] { 0f },
        };
        Assert.Equal(expected, shown);

        // Leaves the game-over screen for a new game, with three seconds to get going, so the
        // pause card can be checked in the same fixture.
        f.Game.Lost.TryAgainButton();
        f.Host.RunSeconds(3f);
        Paused(f);
        var card = f.Game.Pause.group.Object;
        Assert.Equal((more, rate), (Button(card, "MoreButton").ActiveSelf, Button(card, "RateButton").ActiveSelf));
        // Six shown buttons start at 136 * (0 - 2.5) = -340 and four at -204, so a gap left by a
        // hidden button fails the loop below.
        var row = new[] { "SoundButton", "MusicButton", "MotionButton", "RateButton", "MoreButton", "KeysButton" }
            .Select(n => Button(card, n)).Where(b => b.ActiveSelf).Select(X).ToArray();
        // 136 apart, centred on the card.
        for (int i = 0; i < row.Length; i++)
            Assert.Equal(136f * (i - (row.Length - 1) / 2f), row[i], 3);
        // Nothing was tapped on a link here, so showing the buttons must not have opened an
        // address.
        Assert.Empty(f.Host.App.OpenedUrls);
    }

    [Fact]
    public void The_project_page_set_while_the_game_runs_brings_the_buttons_at_the_next_game_over()
    {
        using var f = Game();
        GameOver(f);
        Assert.False(Button(f.Game.Lost.Object, "RateButton").ActiveSelf);
        f.Game.Lost.TryAgainButton();
        f.Host.RunSeconds(3f);
        // Written to the running host's store after the first game over has hidden the buttons, so
        // the taps below work only if the next game over reads the key afresh.
        f.Host.Store.SetString(StoreLinks.ProjectPageKey, ProjectPage);
        GameOver(f);
        f.TapButton(f.Game.Lost.Object, "RateButton");
        f.TapButton(f.Game.Lost.Object, "MoreButton");
        // With no developer page set, MoreButton falls back to the project page, so both taps open
        // the same address.
        Assert.Equal(new[] { ProjectPage, ProjectPage }, f.Host.App.OpenedUrls);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at Y 100 and one starting there give false.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>Every button face the player can press under the root, as laid out last.</summary>
    private static List<UiRect> Faces(SceneObject root)
    {
        var rects = new List<UiRect>();
        root.GetComponentsInChildren(rects);
        // ActiveInHierarchy drops a face hidden through a parent, and the size test drops one that
        // has had no layout, so neither can count as covered.
        return rects.Where(r => r.Object.Name == "Face" && r.Object.ActiveInHierarchy && r.LayoutSize != default).ToList();
    }

    // Where the link that cannot open was pressed, in windows of the game's shape and a little wider.
    [Theory]
    [InlineData("GameOverScreen", 540, 960)]
    [InlineData("GameOverScreen", 1080, 1920)]
    [InlineData("GameOverScreen", 600, 960)]
    [InlineData("PauseScreen", 540, 960)]
    [InlineData("PauseScreen", 600, 960)]
    public void A_link_that_cannot_open_says_so_on_the_banners_strip_clear_of_every_button(string screen, int width, int height)
    {
        using var f = Game(ProjectPage, width: width, height: height);
        // The host refuses to open addresses from here on, which turns the tap on RateButton into
        // a notice.
        f.Host.App.CanOpenUrls = false;
        // The banner must be up before the notice, as its rectangle is the measure for the
        // notice's height.
        f.Game.Ads.SecondAds.ShowBanner();
        SceneObject root;
        if (screen == "GameOverScreen")
        {
            GameOver(f);
            root = f.Game.Lost.Object;
        }
        else
        {
            Paused(f);
            root = f.Game.Pause.group.Object;
        }
        f.TapButton(root, "RateButton");
        f.Host.Step(20);

        Assert.True(f.Game.Notice.IsShowing);
        Assert.Equal(Notice.CannotOpenMessage + " " + ProjectPage, f.Game.Notice.Shown);
        var notice = f.Game.Notice.group.Object.GetComponent<UiRect>()!.ScreenRect;
        var banner = GameFixture.Find(f.Game.Ads.Screen.Object, "Banner")!.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(f.Game.Ads.Screen.IsShowingBanner);
        // On the bottom edge over the banner it covers; taller where its wrapped address needs it.
        Assert.Equal(height, notice.Y + notice.H, 1);
        // Half a unit of slack absorbs rounding in the layout.
        Assert.True(notice.H >= banner.H - 0.5f, $"the notice {notice} is lower than the banner {banner}");
        var faces = Faces(root);
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Contains(faces, r => r.Object.Parent!.Name == "SoundButton");
        foreach (var face in faces)
            Assert.False(Overlap(notice, face.ScreenRect), $"the notice {notice} covers {face.Object.Parent!.Name} at {face.ScreenRect}");
        // Drawn over the banner, not under it.
        Assert.True(f.Game.Notice.group.Object.Parent!.GetComponent<UiCanvas>()!.SortOrder
            > f.Game.Ads.Screen.Object.GetComponent<UiCanvas>()!.SortOrder);
    }

    // What is set, and what the facade's two links open (null: nothing, and the log says so).
    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData(ProjectPage, null, ProjectPage, ProjectPage)]
    [InlineData(ProjectPage, "  https://social.example.org/maker  ", "https://social.example.org/maker", ProjectPage)]
    [InlineData(null, "https://social.example.org/maker", "https://social.example.org/maker", null)]
    public void The_facades_links_open_the_social_page_and_the_games_page_and_never_a_made_up_address(string? project, string? social,
        string? fb, string? rate)
    {
        using var f = Game(project);
        if (social != null)
            f.Host.Store.SetString("social_page_url", social);
        var control = f.Game.Ads.Control;
        control.ShowFB();
        control.RateMyGame();
        // ShowFB runs first, so its address comes first; a null opens nothing and is dropped. With
        // a project page alone ShowFB opens that page, and a social address is opened without its
        // surrounding spaces.
        Assert.Equal(new[] { fb, rate }.Where(u => u != null), f.Host.App.OpenedUrls);
        int told = f.Host.Log.Lines.Count(l => l.Level == LogLevel.Message && l.Text.StartsWith("No address is set for ", StringComparison.Ordinal));
        // One message is due for each link with nothing to open: two when neither address is set,
        // one when only the social page is, as rating does not fall back to it.
        Assert.Equal((fb == null ? 1 : 0) + (rate == null ? 1 : 0), told);
    }
}
