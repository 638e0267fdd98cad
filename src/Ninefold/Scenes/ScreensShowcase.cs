using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Services;

namespace Ninefold.Scenes;

/// <summary>
/// A look-only scene for the pause and game-over screens over the showcase board. On its own it
/// opens the pause panel at once, closes it at <see cref="AutoGameOverAt"/> and ends the game half a
/// second later, so a run of a fixed number of frames pictures either screen: about 200 frames
/// the pause panel, 600 the finished game-over screen. Then by hand: P pauses and resumes,
/// 1 ends the game, Space tries again, R restarts from the pause panel; the screens' buttons work.
/// </summary>
public static class ScreensShowcase
{
    public const float PauseAt = 0.2f;
    public const float AutoGameOverAt = 4f;

    /// <summary>Between the panel's fade-out and the game over, so the two never overlap.</summary>
    public const float GameOverDelay = 0.5f;

    public sealed class Handles
    {
        public required BoardShowcase.Handles Board { get; init; }
        public required LostScript Lost { get; init; }
        public required PauseScript Pause { get; init; }
        public required FaderControl Fader { get; init; }
    }

    public static Handles Build(Engine engine)
    {
        using var scope = engine.Enter();
        var board = BoardShowcase.Build(engine);
        // Under the screens here; it would only show through the veil.
        board.ClearButton.Object.SetActive(false);
        var canvas = board.Header.Object.Parent ?? throw new InvalidOperationException("The score header has no canvas.");

        var art = ScreenArt.Build();
        var pause = PauseScreenBuilder.Build(canvas, art);
        var lost = GameOverScreenBuilder.Build(canvas, pause, new NoAdNetwork(engine.Log), art);
        var fader = engine.CreateObject("Fader").AddComponent<FaderControl>();
        // Last on the canvas, so the cover is drawn over both screens.
        fader.CreateCover(canvas);

        // Screens alone: the registry takes them, but no game starts behind them.
        var registry = engine.CreateObject("MainCanvas").AddComponent(new MainCanvas
        {
            startsGame = false,
            inGameScript = board.Header,
            lostScript = lost,
            pauseScript = pause,
            faderScript = fader,
        });
        registry.RequireWired();

        engine.CreateObject("ScreensShowcase").AddComponent(new Driver { Board = board, Lost = lost, Pause = pause, Fader = fader, Canvas = registry });
        return new Handles { Board = board, Lost = lost, Pause = pause, Fader = fader };
    }

    /// <summary>Stands in for the start-up and the reset of the game scene, and takes the keys.</summary>
    private sealed class Driver : Component
    {
        public required BoardShowcase.Handles Board;
        public required LostScript Lost;
        public required PauseScript Pause;
        public required FaderControl Fader;
        public required MainCanvas Canvas;

        // Created after the board's own driver, so its first frame comes after the board is laid.
        protected internal override void OnFirstFrame()
        {
            Lost.Preload();
            Pause.CheckSound();
            Pause.CheckMotion();
            Pause.CheckTextSize();
            Canvas.ResetDone += NewGame;
            GiveScore();
            StartRoutine(Tour());
        }

        protected internal override void OnRemoved()
        {
            Canvas.ResetDone -= NewGame;
        }

        protected internal override void OnFrame()
        {
            var state = MainState.state;
            if (Input.KeyPressed(Key.P))
            {
                if (state == MainState.State.Ingame)
                    Pause.PauseGame();
                else if (state == MainState.State.Pause)
                    Pause.UnPause();
            }
            if (Input.KeyPressed(Key.Digit1) && state == MainState.State.Ingame)
                Lost.GameOver(true);
            if (Input.KeyPressed(Key.Space))
                Lost.TryAgainButton();
            if (Input.KeyPressed(Key.R) && state == MainState.State.Pause)
                Pause.Restart();
        }

        private IEnumerator<Wait> Tour()
        {
            yield return Wait.Seconds(PauseAt);
            Pause.PauseGame();
            yield return Wait.Seconds(AutoGameOverAt - PauseAt);
            if (MainState.state != MainState.State.Pause)
                yield break;
            Pause.UnPause();
            yield return Wait.Seconds(GameOverDelay);
            if (MainState.state == MainState.State.Ingame)
                Lost.GameOver(true);
        }

        // What the game's reset does to the screens, and a fresh board and score to lose again with.
        private void NewGame(bool isIngame)
        {
            var header = Board.Header;
            MainState.state = MainState.State.Ingame;
            if (isIngame)
                Fader.FadeInPanel(header.group, null);
            header.Reset();
            Lost.Reset();
            Pause.SetActive(false);
            Fader.Reset();
            LayRandomBlocks();
            GiveScore();
        }

        private void GiveScore() => Board.Header.UpScoreTxt(Engine.Random.Range(150, 4000));

        private void LayRandomBlocks()
        {
            var grid = Board.Board.Grid;
            var creater = Board.Board.Creater;
            for (int r = 0; r < grid.numberRow; r++)
            {
                for (int c = 0; c < grid.numberCol; c++)
                {
                    if (grid.grid[r, c] != null || Engine.Random.Value() > 0.45f)
                        continue;
                    var block = creater.CreateABlockNew(new Vector2(c, r), 1f, Engine.Random.Range(0, 9));
                    grid.PutBlock(block, r, c);
                }
            }
        }
    }
}
