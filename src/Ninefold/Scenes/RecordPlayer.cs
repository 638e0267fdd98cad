using System.Numerics;
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tray;

namespace Ninefold.Scenes;

/// <summary>
/// Plays a game record in the game scene it stands in, as the demo plays: each placement picks the
/// slot's piece up, carries it to the recorded cell and lets it go through the game's own drop, so
/// the board, the clears, their effects and the score are the game's. The speed is the game clock's
/// time scale; a pause stops that clock, and a step plays one record step and stops it again.
/// </summary>
public sealed class RecordPlayer : Component
{
    /// <summary>The speeds the player picks from, as time scales.</summary>
    public static readonly int[] Speeds = [1, 2, 4, 8];

    // At 1x, in game seconds: the carry of a piece and the rest after each step.
    private const float carrySeconds = 0.45f;
    private const float afterStepSeconds = 0.55f;
    // In game seconds: the longest a deal or a landing is waited for before the record counts as not replaying.
    private const float waitLimitSeconds = 20f;

    public required GameScene.Handles game;
    public required GameRecord record;

    private int speedIndex;
    // Behind the pause, the record plays until this many steps are done.
    private int stepTarget;
    // From the pick-up (or the re-deal) of a step until it is counted done.
    private bool inStep;

    /// <summary>Steps done so far.</summary>
    public int StepsDone { get; private set; }

    public int StepCount => record.Steps.Count;

    public bool Paused { get; private set; }

    /// <summary>The record ran to its game over, which the watch leaves at the board.</summary>
    public bool Ended { get; private set; }

    /// <summary>Why the record stopped short of its end (a step the game did not take), or null.</summary>
    public string? Failure { get; private set; }

    public int Speed => Speeds[speedIndex];

    /// <summary>The board right after the record's last step, as the replayer's last frame holds it.</summary>
    public string? LastStepBoard { get; private set; }

    /// <summary>Raised on every change a bar shows: a step done, pause, speed, the end.</summary>
    public event Action? Changed;

    protected internal override void OnFirstFrame()
    {
        game.PlaneView.isAuto = true;
        Time.TimeScale = Speed;
        StartRoutine(Play());
    }

    public void TogglePause()
    {
        if (Ended || Failure != null)
            return;
        Paused = !Paused;
        stepTarget = StepsDone;
        Time.TimeScale = Paused ? 0f : Speed;
        Changed?.Invoke();
    }

    /// <summary>While paused, plays on until one step more is done; playing, it pauses after the step under way.</summary>
    public void StepOnce()
    {
        if (Ended || Failure != null)
            return;
        if (!Paused)
        {
            Paused = true;
            stepTarget = StepsDone + (inStep ? 1 : 0);
            if (!inStep)
                Time.TimeScale = 0f;
            Changed?.Invoke();
            return;
        }
        stepTarget = Math.Max(stepTarget, StepsDone) + 1;
        Time.TimeScale = Speed;
    }

    public void Faster() => SetSpeed(speedIndex + 1);

    public void Slower() => SetSpeed(speedIndex - 1);

    private void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        if (!Paused || StepsDone < stepTarget)
            Time.TimeScale = Speed;
        Changed?.Invoke();
    }

    private IEnumerator<Wait> Play()
    {
        var steps = record.Steps;
        for (int i = 0; i < steps.Count; i++)
        {
            // Behind the pause, a step waits for the player's step key.
            while (Paused && StepsDone >= stepTarget)
                yield return Wait.Frame;
            double limit = Time.TimePrecise + waitLimitSeconds;
            var step = steps[i];
            // The game takes a step once it is in play and the piece the step names is dealt and settled.
            while (!ReadyFor(step))
            {
                if (Time.TimePrecise > limit)
                {
                    Fail(i, "the game did not come to it");
                    yield break;
                }
                yield return Wait.Frame;
            }
            inStep = true;
            if (step.Kind == GameStepKind.Place)
            {
                var carry = Carry(step);
                while (carry.MoveNext())
                    yield return carry.Current;
                if (Failure != null)
                    yield break;
            }
            else if (step.Kind == GameStepKind.ReDeal)
            {
                // The record's re-deals were paid by its player; here the stand-in's coins pay them.
                if (!game.Wallet.HaveEnoughCoins())
                    game.Wallet.coins = RewardedCoin.ReDealPrice;
                int before = game.Recorder.ReDeals;
                game.Tray.RotateBlocks();
                if (game.Recorder.ReDeals == before)
                {
                    Fail(i, "the game took no re-deal");
                    yield break;
                }
            }
            else
            {
                game.Tray.ReSetNewPattemsForRewardedVideo();
            }
            StepsDone = i + 1;
            inStep = false;
            // The moment the server's frames take too: right after the step, before any game-over gray.
            if (StepsDone == steps.Count)
                LastStepBoard = Board();
            Changed?.Invoke();
            yield return Wait.Seconds(afterStepSeconds);
            // A step asked for behind the pause is the next one done, the one under way if the pause came in its middle.
            if (Paused && StepsDone >= stepTarget)
                Time.TimeScale = 0f;
        }
        double end = Time.TimePrecise + waitLimitSeconds;
        while (MainState.state == MainState.State.Ingame && Time.TimePrecise < end)
            yield return Wait.Frame;
        // The game over has begun: the watch stops on the board as the last step left it, before
        // the game-over screen grays it and covers it (nothing of it is anybody's to take).
        game.Lost.SetActive(false);
        Ended = true;
        LogBoard();
        Changed?.Invoke();
    }

    private bool ReadyFor(GameStep step)
    {
        if (MainState.state != MainState.State.Ingame || game.PlaneView.IsHolding || ((ITrayGame)game.Canvas).FirstDealPending)
            return false;
        if (step.Kind != GameStepKind.Place)
            return game.Slots.Any(s => s.state != NextViewer.State.Null && s.listBlock.Count > 0);
        if (step.Slot < 0 || step.Slot >= game.Slots.Length)
            return true;
        var slot = game.Slots[step.Slot];
        return slot.state != NextViewer.State.Null && slot.listBlock.Count > 0;
    }

    // The pick-up, the carry in a straight line and the drop where the record put the piece.
    private IEnumerator<Wait> Carry(GameStep step)
    {
        int index = StepsDone;
        if (step.Slot < 0 || step.Slot >= game.Slots.Length)
        {
            Fail(index, $"there is no tray slot {step.Slot}");
            yield break;
        }
        var slot = game.Slots[step.Slot];
        if (slot.state != NextViewer.State.Show)
        {
            Fail(index, $"the piece of tray slot {step.Slot} fits nowhere");
            yield break;
        }
        var plane = game.PlaneView;
        slot.SettleForPickUp();
        var first = (slot.listBlock[0].Position - slot.Pos) / slot.scale;
        var start = slot.Pos;
        var target = new Vector2(step.Col - first.X, step.Row - first.Y);
        plane.selected = slot.index;
        plane.faceMousePos = start;
        plane.SetPattem(slot.listBlock, slot.Pos, slot.index, slot.scale);
        slot.HideAllBlock();
        float timer = 0f;
        while (timer < carrySeconds)
        {
            timer += Time.DeltaTime;
            plane.faceMousePos = start + (target - start) * MathF.Min(1f, timer / carrySeconds);
            yield return Wait.Frame;
        }
        plane.faceMousePos = target;
        double limit = Time.TimePrecise + waitLimitSeconds;
        // The frame's follow finds the cell once the piece has grown.
        while (plane.isScaling || !(plane.groundAcepted && plane.cellAcepted.R == step.Row && plane.cellAcepted.C == step.Col))
        {
            if (Time.TimePrecise > limit)
            {
                plane.faceMousePos = new Vector2(-100f, -100f);
                Fail(index, $"the piece of tray slot {step.Slot} does not fit with its first block on ({step.Row}, {step.Col})");
                yield break;
            }
            yield return Wait.Frame;
        }
        int pieces = game.Recorder.Pieces;
        plane.PlacePattemGround();
        if (game.Recorder.Pieces == pieces)
            Fail(index, $"the drop of tray slot {step.Slot} on ({step.Row}, {step.Col}) was refused");
    }

    private void Fail(int step, string why)
    {
        Failure = $"step {step + 1}: {why}";
        Time.TimeScale = 1f;
        Engine.Log.Warning($"The watched game stopped at {Failure}.");
        Changed?.Invoke();
    }

    /// <summary>The board as the game's frames write it (row 0 first, '.' empty, 'g' gray, digits colours).</summary>
    public string Board()
    {
        var grid = game.Grid.grid;
        var cells = new char[IBoardView.Size * IBoardView.Size];
        for (int r = 0; r < IBoardView.Size; r++)
            for (int c = 0; c < IBoardView.Size; c++)
                cells[r * IBoardView.Size + c] = grid[r, c] switch
                {
                    null => '.',
                    { ID: Pieces.CubeUnit.IdGray } => 'g',
                    var b => (char)('0' + b.cubeColor),
                };
        return new string(cells);
    }

    // For whoever follows the window from outside: a window test compares this with the record's replay.
    private void LogBoard() =>
        Engine.Log.Message($"Watched game ended: score {game.Header.scoreInt}, {StepsDone} of {StepCount} steps, board {LastStepBoard}.");
}
