using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Sound;
using Ninefold.Tray;

namespace Ninefold.Tests.Support;

/// <summary>The whole game scene in the headless host, with the tray dealt, and helpers to drive the pointer.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly Engine.Scope scope;

    public const string PlayerName = "Tester";

    /// <summary>A player who answered the name panel with <see cref="PlayerName"/>.</summary>
    public static void Name(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(Ninefold.Services.LocalGameServices.PlayerNameKey, PlayerName);
        store.SetString(Ninefold.Services.Online.OnlineScores.NameChoiceKey, Ninefold.Services.Online.OnlineScores.NameGiven);
    }

    public readonly HeadlessHost Host;
    public readonly GameScene.Handles Game;

    /// <summary>
    /// A later start by default ("timeplay" 1, the mode stored, consent given): the first start of all
    /// (<paramref name="firstStart"/>, an empty store but for the consent) runs the tutorial instead of a deal;
    /// <paramref name="consented"/> false leaves the consent panel up. With a network the player has
    /// given the name <see cref="PlayerName"/> for the online boards, unless <paramref name="named"/> is false.
    /// </summary>
    public GameFixture(GAMEMODE mode = GAMEMODE.SUDOKU, int seed = 1, bool waitForDeal = true, Action<MemoryStore>? store = null,
        bool firstStart = false, MemoryStore? memoryStore = null, int width = 540, int height = 960, bool consented = true,
        IGameHistory? history = null, IAudioDevice? audioOutput = null, NetworkAccess? network = null, Action<GameScene.Handles>? built = null,
        IDesktopMotion? desktopMotion = null, bool named = true)
    {
        var memory = memoryStore ?? new MemoryStore();
        // A player who has answered the consent panel; without it the panel covers the game.
        if (consented && memoryStore == null)
            memory.SetInt("userconsent", 1);
        if (named && network != null && memoryStore == null)
            Name(memory);
        if (!firstStart && memoryStore == null)
        {
            memory.SetInt("timeplay", 1);
            // The mode selector loads the stored mode at the first frame.
            memory.SetString(GameModeDemo.ModeKey, mode.ToString());
        }
        store?.Invoke(memory);
        Host = new HeadlessHost(seed, width, height, store: memory, history: history, audioOutput: audioOutput, network: network,
            desktopMotion: desktopMotion);
        // The test's own calls into the game reach this one until it is disposed.
        scope = Host.Engine.Enter();
        Game = GameScene.Build(Host.Engine);
        // Before the first frame, where the components read what they were given.
        built?.Invoke(Game);
        Host.Step();
        if (waitForDeal)
            Settle(SceneValues.firstDealDelay + 0.05f);
    }

    public void Dispose() => scope.Dispose();

    public NextViewer Slot(int i) => Game.Slots[i];
    public PlaneView Plane => Game.PlaneView;
    public Ninefold.Board.Grid Grid => Game.Grid;

    /// <summary>Runs frames until every pop-in, flight and fade has had time to end.</summary>
    public void Settle(float extraSeconds = 0f) => Host.RunSeconds(extraSeconds + 1f);

    /// <summary>Rows top first (row 8 first), '#' a block, '.' empty; fewer than 9 lines leave the top rows empty.</summary>
    public void Lay(params string[] rowsTopFirst) => BoardLayout.Lay(Grid, Game.Creater, rowsTopFirst);

    public CubeUnit Put(int row, int col, int color = 2) => BoardLayout.Put(Grid, Game.Creater, row, col, color);

    /// <summary>Empties the tray and deals the given shapes (null leaves a slot empty), the way the deal hands them over.</summary>
    public void Deal(params (Types Type, int Rotate)?[] pieces)
    {
        Game.Tray.SetAllBlock();
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i] is not var (type, rotate))
                continue;
            var slot = Slot(i);
            slot.SetPattem(Game.Creater.Create(type, slot.Pos, slot.scale), type, rotate);
            slot.state = NextViewer.State.Show;
        }
        Game.Tray.CheckImpossiblePattem();
        Settle();
    }

    public bool Filled(int r, int c) => Grid.grid[r, c] != null;

    public string Picture() => BoardLayout.Picture(Grid);

    /// <summary>World position of a board-space point.</summary>
    public Vector2 World(Vector2 board) => Game.BoardSpace.Position2 + board;

    /// <summary>Touches slot i at its centre (in the next frame).</summary>
    public void Press(int slot)
    {
        var p = World(Slot(slot).Pos);
        Host.PointerDownWorld(p.X, p.Y);
        Host.Step();
    }

    /// <summary>Where the pointer must be for the dragged piece's first block to stand on a board-space point.</summary>
    public Vector2 PointerFor(Vector2 firstBlock)
    {
        var offset = Plane.listBlockLocalPos[0] + new Vector2(0f, Plane.HeldDistance);
        return World(firstBlock - offset);
    }

    /// <summary>Moves the held pointer so that the first block stands at the point, and runs a frame.</summary>
    public void HoldFirstBlockAt(float x, float y)
    {
        var p = PointerFor(new Vector2(x, y));
        Host.PointerMoveWorld(p.X, p.Y);
        Host.Step();
    }

    /// <summary>Picks up slot i, waits out the growth, brings the first block onto cell (row, col) and lets go.</summary>
    public void DragAndDrop(int slot, int row, int col)
    {
        Press(slot);
        Host.RunSeconds(Plane.duration + 0.05f);
        HoldFirstBlockAt(col, row);
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Taps the centre of a named screen button's face, as a player would, once a layout has placed it.</summary>
    public void TapButton(SceneObject root, string buttonName)
    {
        Host.Step();
        UiChecks.Tap(Host, root, buttonName);
    }

    public static SceneObject? Find(SceneObject root, string name) => UiChecks.Find(root, name);

    /// <summary>Steps frame by frame until the condition holds, or fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, float limit = 10f)
    {
        float start = Host.Engine.Clock.Time;
        while (!condition())
        {
            if (Host.Engine.Clock.Time - start > limit)
                throw new TimeoutException($"not reached within {limit} s");
            Host.Step();
        }
    }

    /// <summary>
    /// Steps frames, with a short pause between them, until the condition holds: for what comes from
    /// another thread (a server's answer). Fails after a minute with the log.
    /// </summary>
    public void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("Timed out waiting for " + what + ". Log: " + string.Join(" | ", Host.Log.Lines.Select(l => l.Text)));
            Host.Step();
            Poll.Pause(2);
        }
    }

    public int PlayCount(TypeAudio type) => Host.Audio.SourceOf(type.ToString())?.PlayCount ?? 0;

    public int GameOverCalls => Host.Log.Lines.Count(l => l.Text.StartsWith("Game over:", StringComparison.Ordinal));

    /// <summary>The slot's blocks as cell offsets from the first, to compare shapes.</summary>
    public static (int R, int C)[] Offsets(IReadOnlyList<CubeUnit> blocks) =>
        blocks.Select(b => (b.indexRow - blocks[0].indexRow, b.indexCol - blocks[0].indexCol)).ToArray();
}
