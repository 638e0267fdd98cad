using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Board;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Scenes;
using Ninefold.Sound;
using Ninefold.Tests.Sound;
using Ninefold.Tests.Support;

namespace Ninefold.Tests.Flow;

/// <summary>
/// The board, the score header, both screens and the fader as the game scene wires them, in the
/// headless host at 60 frames a second, a game in progress with a few blocks on the board. Every
/// reset the screens ask for is recorded with what the player saw at that moment.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    private readonly Engine.Scope scope;

    public const float Frame = 1f / 60f;

    public readonly HeadlessHost Host;
    public readonly Grid Grid;
    public readonly InGameScript Header;
    public readonly LostScript Lost;
    public readonly PauseScript Pause;
    public readonly FaderControl Fader;
    public readonly MainCanvas Canvas;
    public readonly MainAudio Audio;
    public readonly ScreenArt Art;
    public readonly RecordingAds Ads = new();
    public readonly List<Reset> Resets = new();

    /// <summary>What was true when the reset ran: the argument, the time, whether the cover hid the screen, the board's blocks, the stored "continue".</summary>
    public readonly record struct Reset(bool IsIngame, float At, bool Covered, int Blocks, int Continue);

    public ScreensFixture(Action<MemoryStore>? store = null, int width = 540, int height = 960)
    {
        var memory = new MemoryStore();
        store?.Invoke(memory);
        Host = new HeadlessHost(width: width, height: height, store: memory);
        var engine = Host.Engine;
        // The test's own calls into the game reach this one until it is disposed.
        scope = engine.Enter();
        Audio = engine.CreateObject("MainAudio").AddComponent(new MainAudio(TestSounds.All()));

        var board = BoardSetup.Build(engine, PattemTable.Load(), Vector2.Zero);
        Grid = board.Grid;

        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<UiCanvas>();
        Art = ScreenArt.Build();
        Header = ScoreHeaderBuilder.Build(canvasObj, Art.HeaderIcons);
        Pause = PauseScreenBuilder.Build(canvasObj, Art);
        Lost = GameOverScreenBuilder.Build(canvasObj, Pause, Ads, Art);
        Fader = engine.CreateObject("Fader").AddComponent<FaderControl>();
        Fader.CreateCover(canvasObj);

        Canvas = engine.CreateObject("MainCanvas").AddComponent(new MainCanvas
        {
            startsGame = false,
            inGameScript = Header,
            lostScript = Lost,
            pauseScript = Pause,
            faderScript = Fader,
        });
        Canvas.ResetDone += isIngame => Resets.Add(new Reset(isIngame, Now, CoverShut, Grid.CountBlocks(), Host.Store.GetInt("continue", -1)));

        Host.Step();
        Grid.Preload();
        MainState.state = MainState.State.Ingame;
        Header.Reset();
        Lost.Preload();
        Pause.CheckSound();
        Lost.Reset();
        for (int c = 0; c < 5; c++)
            Grid.PutBlock(board.Creater.CreateABlockNew(new Vector2(c, 0), 1f, c), 0, c);
    }

    public void Dispose() => scope.Dispose();

    public float Now => Host.Engine.Clock.Time;

    /// <summary>The fader's cover is up and fully opaque: the player sees nothing of the game.</summary>
    public bool CoverShut => Fader.image!.Object.ActiveInHierarchy && Fader.image.Color.A >= 0.999f;

    public bool Played(TypeAudio type) => Host.Audio.Played.Contains(type.ToString());

    public int PlayCount(TypeAudio type) => Host.Audio.Played.Count(c => c == type.ToString());

    /// <summary>The final score as the header holds it at the end of a game, and the stored best from before it.</summary>
    public void EndWithScore(int score)
    {
        Header.UpScoreTxt(score);
        // The header's own count-up ends (and stores a new best) long before the screen reads it.
        Host.RunSeconds(1.5f);
    }

    /// <summary>Steps frame by frame until the condition holds; the time it took, or fails after the limit.</summary>
    public float RunUntil(Func<bool> condition, float limit = 10f)
    {
        float start = Now;
        while (!condition())
        {
            if (Now - start > limit)
                throw new TimeoutException($"not reached within {limit} s");
            Host.Step();
        }
        return Now - start;
    }

    /// <summary>Runs the game over until the screen takes try again.</summary>
    public void GameOverAndWait()
    {
        Lost.GameOver(true);
        RunUntil(() => MainState.state == MainState.State.GameOver);
    }

    /// <summary>Taps the centre of a named button's face, as a player would.</summary>
    public void Tap(SceneObject root, string buttonName) => UiChecks.Tap(Host, root, buttonName);

    public static SceneObject? Find(SceneObject root, string name) => UiChecks.Find(root, name);
}
