/*
 * Checks how the game scene is put together: its layout on the screen, the registries it fills,
 * its sound switches, the board's colours and the drawing order. Some tests call GameScene.Build
 * on a headless host of their own, because they need a certain window size or stored settings in
 * place beforehand; the others take a ready GameFixture. Layout checks turn board positions into
 * screen points through the camera, so they depend on window and camera together.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Tray;

public class GameSceneTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Header_board_and_tray_stack_up_inside_a_portrait_window_without_overlapping(int width, int height)
    {
        var later = new MemoryStore();
        later.SetInt("timeplay", 1);
        var host = new HeadlessHost(1, width, height, later);
        var game = GameScene.Build(host.Engine);
        // The deal has to be over before the slots are read, since each must hold blocks by then.
        host.RunSeconds(1.5f);
        var cam = host.Engine.Camera;
        var origin = game.BoardSpace.Position2;
        float pad = SceneValues.boardPanelPadding;
        // Cells are centred on whole numbers, so nine of them reach from -0.5 to 8.5, and the
        // panel adds its padding on each side.
        var boardMin = cam.WorldToScreen(origin + new Vector2(-0.5f - pad, -0.5f - pad));
        var boardMax = cam.WorldToScreen(origin + new Vector2(8.5f + pad, 8.5f + pad));

        // Screen y grows downward: the header's bottom edge, then the board, then the tray.
        float headerBottom = game.Header.rec!.ScreenRect.Y + game.Header.rec.ScreenRect.H;
        // The larger board y is the top edge, which has the smaller screen y, so boardMax.Y is
        // compared with the header and boardMin.Y with the tray.
        Assert.True(boardMax.Y > headerBottom, $"board top {boardMax.Y} under the header's bottom {headerBottom}");
        // A margin of 2% stays free at each side: at a width of 540 the board must lie between
        // 10.8 and 529.2.
        Assert.True(boardMin.X > 0.02f * width && boardMax.X < 0.98f * width, $"board from x {boardMin.X} to {boardMax.X}");
        foreach (var slot in game.Slots)
        {
            Assert.NotEmpty(slot.listBlock);
            foreach (var b in slot.listBlock)
            {
                var p = cam.WorldToScreen(origin + b.Position);
                // Block centres are compared, not their edges. At a height of 960 the lowest
                // centre allowed is just above 931.2.
                Assert.True(p.Y > boardMin.Y && p.Y < 0.97f * height, $"slot {slot.index} block at y {p.Y}, board bottom {boardMin.Y}");
                Assert.InRange(p.X, 0f, width);
            }
        }
    }

    [Fact]
    public void The_scene_fills_the_registries_starts_the_game_and_the_music()
    {
        using var f = new GameFixture();
        var registry = MainObjControl.Instant;
        Assert.Same(f.Game.Tray, registry.nextViewerCtr);
        Assert.Same(f.Game.PlaneView, registry.planeViewCrt);
        Assert.Same(f.Game.GroundView, registry.groundView);
        Assert.Same(f.Game.Help, registry.helpCtr);
        Assert.Same(f.Game.ScoreCtr, registry.scoreCtr);
        Assert.Same(f.Game.Header, MainCanvas.Main.inGameScript);
        Assert.Equal(new[] { 0, 1, 2 }, f.Game.Tray.listView.Select(s => s.index));
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.True(f.Game.Audio.isSoundOn && f.Game.Audio.isSoundBgOn);
        var music = f.Host.Audio.SourceOf(nameof(TypeAudio.SoundBG))!;
        Assert.True(music.IsAudible && music.Loop);
        // A count of one shows that the music was started once and not begun again while the scene
        // was set up.
        Assert.Equal(1, music.PlayCount);
    }

    [Fact]
    public void Stored_switches_that_are_off_keep_the_game_silent()
    {
        // The switches are stored before the scene is built, so it starts with them already off.
        var store = new MemoryStore();
        store.SetInt("sound", 0);
        store.SetInt("soundbg", 0);
        var host = new HeadlessHost(1, store: store);
        var game = GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);
        Assert.False(game.Audio.isSoundOn || game.Audio.isSoundBgOn);
        // The music source must exist even when switched off; it just may not be heard.
        Assert.False(host.Audio.SourceOf(nameof(TypeAudio.SoundBG))!.IsAudible);
    }

    [Theory]
    [InlineData(GAMEMODE.CLASSIC, false)]
    [InlineData(GAMEMODE.SUDOKU, true)]
    [InlineData(GAMEMODE.SUDOKUPLUS, true)]
    public void The_nine_boxes_alternate_two_shades_only_where_boxes_count(GAMEMODE mode, bool checkered)
    {
        // Only the background is read, so there is no need to wait for the pieces.
        using var f = new GameFixture(mode, waitForDeal: false);
        var bg = f.Game.Background;
        for (int br = 0; br < 3; br++)
        {
            for (int bc = 0; bc < 3; bc++)
            {
                bool same = bg.BoxColour(br, bc) == bg.BoxColour(0, 0);
                // Where boxes count, a box matches the corner box when row plus column is even:
                // (1, 1) does, (1, 2) does not. In the classic mode all nine match.
                Assert.True(same == (!checkered || (br + bc) % 2 == 0), $"box ({br},{bc}) in {mode}");
            }
        }
    }

    [Fact]
    public void The_board_is_drawn_under_its_blocks_and_the_shadow_between_them_and_the_dragged_piece()
    {
        using var f = new GameFixture();
        f.Deal(null, (Types.O1, 0), null);
        // One block on the board and a piece held over a free cell give all three layers something
        // to read.
        f.Put(0, 0);
        f.Press(1);
        f.Host.RunSeconds(0.2f);
        f.HoldFirstBlockAt(4f, 4f);

        int boardBlock = f.Grid.grid[0, 0]!.render.Order;
        int dragged = f.Plane.listBlock[0].render.Order;
        int shadow = f.Game.GroundView.listRender[0].Order;
        // Goes two levels down, through the background's children and their children. Components
        // that are neither mesh nor sprite renderers have no order to compare here and pass.
        Assert.All(f.Game.Background.Object.Children.SelectMany(o => o.Components.Concat(o.Children.SelectMany(c => c.Components))),
            c => Assert.True(c switch { MeshRenderer m => m.Order < boardBlock, SpriteRenderer s => s.Order < boardBlock, _ => true }));
        Assert.True(boardBlock < shadow && shadow < dragged, $"board {boardBlock}, shadow {shadow}, dragged {dragged}");
        Assert.Equal(GameDefine.selectingLayer, dragged);
    }
}
