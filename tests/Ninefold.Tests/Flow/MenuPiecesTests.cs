/*
 * Checks the pieces around the board: panels that must fit the screen, the drawn hand, the level
 * grid and the title panel that starts play. The first test uses a whole GameFixture, and the hand
 * test only reads the generated art. The others build just the objects they need on a
 * HeadlessHost, inside an entered engine scope. They set the store or the static state first, step
 * the host so that the components run, and then read the objects back.
 */
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Scenes;
using Ninefold.Sound;
using Ninefold.Tests.Sound;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

public class MenuPiecesTests
{
    /// <summary>
    /// A root without any UiRect on itself or its direct children fails here first, so the bounds
    /// check cannot pass merely because there was nothing to measure.
    /// </summary>
    private static void AssertOnScreen(SceneObject root, int width, int height)
    {
        Assert.NotEmpty(root.Components.Concat(root.Children.SelectMany(c => c.Components)).OfType<UiRect>());
        UiChecks.AssertOnScreen(root, width, height);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_home_panel_the_shop_the_coins_and_the_loader_fit_the_screen_and_read_at_a_glance(int width, int height)
    {
        // CLASSIC, because the coins and the re-deal button are hidden in SUDOKU and could not be
        // measured there.
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        AssertOnScreen(f.Game.Coins.Counter, width, height);
        AssertOnScreen(f.Game.ReDeal.Object, width, height);
        f.Game.Modes.ShowHomePanel();
        f.Settle();
        AssertOnScreen(f.Game.HomePanel, width, height);
        // The home panel is closed first so that the shop is measured by itself.
        f.Game.Modes.HideHomePanel();
        f.Game.Wallet.ShowShopPopup();
        f.Settle();
        AssertOnScreen(f.Game.ShopPopup, width, height);

        // The loader is a scene of its own, so it gets a separate host of the same size instead of
        // the game's engine.
        var host = new HeadlessHost(width: width, height: height);
        var loader = LoadingScene.Build(host.Engine);
        host.Step();
        AssertOnScreen(loader.Screen.Root, width, height);
    }

    [Fact]
    public void The_hand_s_fingertip_is_where_its_object_stands()
    {
        var art = ModeArt.Build(Rgba.Black, Rgba.White);
        var sheet = art.Hand.Sheet;
        var tip = ModeArt.HandTip;
        // Solid on the fingertip's pad, clear a finger's width to either side and just above the tip.
        Assert.Equal(255, sheet.GetPixel((int)tip.X, (int)tip.Y).A);
        // Rows of the sheet count downwards, so subtracting 14 looks above the tip. An alpha below
        // 40 passes as clear, which leaves room for a soft edge.
        Assert.True(sheet.GetPixel((int)tip.X, (int)tip.Y - 14).A < 40);
        Assert.True(sheet.GetPixel((int)tip.X - 34, (int)tip.Y).A < 40);
        Assert.True(sheet.GetPixel((int)tip.X + 34, (int)tip.Y).A < 40);
        // The offset carries the sprite's centre to the tip: the tip's world point is the object's.
        var centre = new Vector2(ModeArt.HandCell / 2f);
        // The y difference is turned round because sheet rows grow downwards and world y grows
        // upwards. A tip above the centre therefore gives a positive y here, and the offset must
        // be its exact negative for the sum to be zero.
        var tipFromCentre = new Vector2(tip.X - centre.X, centre.Y - tip.Y) / ModeArt.HandPixelsPerUnit;
        Assert.Equal(Vector2.Zero, ModeArt.HandTipOffset + tipFromCentre);
    }

    [Fact]
    public void The_level_grid_numbers_its_items_opens_them_up_to_the_highest_level_and_shows_the_stars_earned()
    {
        var host = new HeadlessHost();
        using var scope = host.Engine.Enter();
        // Three levels are reached but only the first two have stars, which gives a full item, a
        // partly earned one, an open one without stars, and locked ones after it.
        host.Store.SetInt("maxlevel", 3);
        host.Store.SetInt("star1", 3);
        host.Store.SetInt("star2", 1);
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var select = LevelSelectBuilder.Build(canvas, ScreenArt.Build(), ModeArt.Build(Rgba.Black, Rgba.White));
        select.Preload();
        // Items are numbered from 1 while the list counts from 0, so listUnit[2] below is level 3.
        Assert.Equal(Enumerable.Range(1, 16), select.listUnit.Select(u => u.index));
        select.Object.SetActive(true);
        select.isSelected = true;
        // Fills the items from the store; the stars, numbers and locks are read only after this
        // and one step.
        select.ResetContentTable();
        host.Step();

        // Reads the toggles anew at each call, in the order of the item's star array.
        bool[] Stars(int item) => select.listUnit[item].stars.Select(s => s.isOn).ToArray();
        Assert.Equal(new[] { true, true, true }, Stars(0));
        Assert.Equal(new[] { true, false, false }, Stars(1));
        // The frontier item, level 3: open, no stars yet.
        Assert.Equal(new[] { false, false, false }, Stars(2));
        Assert.Equal("3", select.listUnit[2].numberText.Text);
        Assert.All(select.listUnit.Take(3), u => Assert.True(u.openObj.ActiveSelf && !u.lockObj.ActiveSelf && u.button!.Enabled));
        Assert.All(select.listUnit.Skip(3), u => Assert.True(u.lockObj.ActiveSelf && !u.openObj.ActiveSelf && !u.button!.Enabled));
        // Every copy found its own parts, not the template's.
        Assert.Equal(16, select.listUnit.Select(u => u.numberText).Distinct().Count());
        // The first row lies above the second, and item 2 right of item 1.
        var p1 = select.listUnit[0].Object.GetComponent<UiRect>()!.AnchoredPosition;
        var p2 = select.listUnit[1].Object.GetComponent<UiRect>()!.AnchoredPosition;
        var p5 = select.listUnit[4].Object.GetComponent<UiRect>()!.AnchoredPosition;
        // Item 5 is the one compared with item 1 for height, and a smaller y means lower on the
        // screen.
        Assert.True(p2.X > p1.X && p5.Y < p1.Y);

        select.ReSet();
        Assert.False(select.isSelected);
        Assert.False(select.Object.ActiveSelf);
        // Absent star keys are made with one star, as the stored settings say.
        Assert.True(host.Store.HasKey("star1"));
    }

    // The title panel starts play on a press only while the game is still at Home, and not when
    // the press lands on a control.
    [Theory]
    [InlineData(MainState.State.Home, false, true)]
    [InlineData(MainState.State.Home, true, false)]
    [InlineData(MainState.State.Ingame, false, false)]
    [InlineData(MainState.State.Pause, false, false)]
    public void The_title_panel_starts_play_from_home_only(MainState.State state, bool onControl, bool starts)
    {
        // A default host with only a title panel, a header and one button, so what the tap lands
        // on is decided by the point alone.
        var host = new HeadlessHost();
        var engine = host.Engine;
        using var scope = host.Engine.Enter();
        var audio = engine.CreateObject("MainAudio").AddComponent(new MainAudio(TestSounds.All()));
        audio.SoundOn();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var header = ScoreHeaderBuilder.Build(canvas, HeaderIcons.Build());
        // Hidden beforehand, so a header that is active at the end must have been shown by the
        // start of play.
        header.SetActive(false);
        var title = engine.CreateObject("Title", canvas);
        title.AddComponent<UiRect>().Stretch();
        var fader = engine.CreateObject("Fader").AddComponent<FaderControl>();
        // The initialiser runs before the script is attached, so its group, fader and header are
        // already set when it joins the engine.
        var script = title.AddComponent(new StartGameScript { group = title.AddComponent<PanelGroup>(), faderScript = fader, inGameScript = header });
        var button = engine.CreateObject("Button", canvas);
        button.AddComponent<UiRect>().SizeDelta = new Vector2(200f, 200f);
        // The image gives the button a surface for the tap to land on.
        button.AddComponent<UiImage>();
        host.Step();
        // Set after the first step, so nothing done while the objects start up can replace the
        // state under test.
        MainState.state = state;

        var point = onControl ? new Vector2(270f, 480f) : new Vector2(270f, 850f);
        host.Tap(point);
        host.Step();
        // Time for the cross-fade to finish, as the checks want the header's alpha at exactly 1
        // and the title switched off.
        host.RunSeconds(0.5f);

        Assert.Equal(starts ? MainState.State.Ingame : state, MainState.state);
        Assert.Equal(starts, host.Audio.Played.Contains(nameof(TypeAudio.SoundClick)));
        Assert.Equal(!starts, title.ActiveSelf);
        Assert.Equal(starts, header.Object.ActiveSelf && header.group.Alpha == 1f);
        Assert.True(script.IsActive == !starts);
    }
}
