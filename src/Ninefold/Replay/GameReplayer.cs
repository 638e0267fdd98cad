using System.Numerics;
using Ninefold.Flow;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Services.Online;
using Ninefold.Tray;

namespace Ninefold.Replay;

public enum ReplayVerdict
{
    /// <summary>Every step fits and the replayed score is the one claimed.</summary>
    Accepted,

    /// <summary>The record cannot be a game at all (unknown mode or version, steps out of range).</summary>
    Malformed,

    /// <summary>A step does not fit the game where it stands (see <see cref="ReplayResult.Step"/>).</summary>
    StepRefused,

    /// <summary>Every step fits, but the game scores differently from the claim.</summary>
    ScoreDiffers,
}

/// <summary>What replaying a record came to. Step is the index of the first step that does not fit.</summary>
public sealed record ReplayResult(ReplayVerdict Verdict, string Reason, int Score, int? Step = null)
{
    public bool Accepted => Verdict == ReplayVerdict.Accepted;
}

/// <summary>
/// Replays game records through the real game scene headless, in an engine of its own: the same
/// tray, board, scoring and game-over test the player's game ran, so a score is accepted only when
/// the record's deal seed and steps give exactly that score and end in the game's game over.
/// One replayer serves one thread; its scenes (one per mode) are kept from record to record.
/// </summary>
public sealed class GameReplayer
{
    /// <summary>More steps than any game can take (a board of 81 cells, pieces of at least one block).</summary>
    public const int MaxSteps = 100_000;

    private readonly GameAssets assets;
    private readonly Dictionary<GAMEMODE, ReplayTable> tables = new();

    public GameReplayer(GameAssets assets) => this.assets = assets ?? throw new ArgumentNullException(nameof(assets));

    /// <summary>Frames run by the scenes of this replayer so far.</summary>
    public long Frames
    {
        get
        {
            long n = 0;
            foreach (var t in tables.Values) n += t.Frames;
            return n;
        }
    }

    /// <summary>The mode a record names, letter for letter; null for any other text.</summary>
    public static GAMEMODE? ParseMode(string? mode) => mode switch
    {
        "CLASSIC" => GAMEMODE.CLASSIC,
        "SUDOKU" => GAMEMODE.SUDOKU,
        "SUDOKUPLUS" => GAMEMODE.SUDOKUPLUS,
        _ => null,
    };

    /// <summary>Why a record cannot be replayed at all, or null when its shape is sound.</summary>
    public static string? CheckShape(GameRecord? record)
    {
        if (record == null)
            return "no record";
        if (record.Version != GameRecord.CurrentVersion)
            return $"record version {record.Version} is not known (this server knows {GameRecord.CurrentVersion})";
        if (ParseMode(record.Mode) == null)
            return $"unknown mode \"{record.Mode}\"";
        if (record.Steps == null || record.Steps.Count == 0)
            return "a record has at least one step";
        if (record.Steps.Count > MaxSteps)
            return $"more than {MaxSteps} steps";
        if (record.Score < 0)
            return "a negative score";
        for (int i = 0; i < record.Steps.Count; i++)
        {
            var s = record.Steps[i];
            if (s == null || !Enum.IsDefined(s.Kind))
                return $"step {i} is not a step";
        }
        return null;
    }

    public ReplayResult Replay(GameRecord record)
    {
        if (CheckShape(record) is string malformed)
            return new ReplayResult(ReplayVerdict.Malformed, malformed, 0);
        var mode = ParseMode(record.Mode)!.Value;
        if (!tables.TryGetValue(mode, out var table))
            tables[mode] = table = new ReplayTable(assets, mode);
        var result = table.Replay(record);
        // A game left standing mid-way (a refused step) is not worth unwinding: the next record gets a fresh scene.
        if (!table.AtGameOver)
            tables.Remove(mode);
        return result;
    }

    /// <summary>One mode's game scene, played from records.</summary>
    private sealed class ReplayTable
    {
        // Every wait of the game (growth, flights, the game-over choreography) is over in a frame or two.
        private const float FrameSeconds = 0.5f;
        private const float GameOverSeconds = 2.2f + 8.5f;
        private const float ResetLimitSeconds = 30f;

        private readonly Engine engine;
        private readonly GameScene.Handles game;
        private readonly GAMEMODE mode;
        private bool started;
        private int resets;

        public ReplayTable(GameAssets assets, GAMEMODE mode)
        {
            this.mode = mode;
            var store = new MemoryStore();
            // A later start (no tutorial), in the record's mode.
            store.SetInt("timeplay", 1);
            store.SetString(GameModeDemo.ModeKey, mode.ToString());
            engine = new Engine(new EngineServices
            {
                Store = store,
                Audio = new SilentAudioDevice(),
                Random = new SeededRandom(1),
                GameSeeds = new StableRandom(1),
                Log = new RecordingLog(),
                App = new RecordingApplication(),
                LocalClock = new FixedLocalClock(new DateTime(2026, 12, 24, 12, 0, 0)),
            });
            using var scope = engine.Enter();
            game = GameScene.Build(engine, assets);
            game.Lost.isAuto = true;
            game.PlaneView.isAuto = true;
            // Nothing resumes a replayed game.
            game.Grid.savedGame = null;
            game.Canvas.ResetDone += _ => resets++;
        }

        public long Frames { get; private set; }

        public bool AtGameOver { get; private set; }

        public ReplayResult Replay(GameRecord record)
        {
            using var scope = engine.Enter();
            AtGameOver = false;
            game.Tray.DealNextGameFrom(record.Seed, record.Daily);
            int before = resets;
            if (started)
            {
                Run(GameOverSeconds);
                game.Lost.TryAgainButton();
            }
            started = true;
            if (!RunUntil(() => resets > before) || !RunUntil(TrayHasPiece))
                return new ReplayResult(ReplayVerdict.StepRefused, "the game did not begin", 0, 0);

            var steps = record.Steps;
            for (int i = 0; i < steps.Count; i++)
            {
                if (MainState.state == MainState.State.GameOver)
                    return Refuse(i, "the game was over before this step");
                if (MainState.state != MainState.State.Ingame)
                    return Refuse(i, $"the game stands in state {MainState.state}");
                var step = steps[i];
                string? refusal = step.Kind switch
                {
                    GameStepKind.Place => Place(step.Slot, step.Row, step.Col),
                    GameStepKind.ReDeal => ReDeal(),
                    GameStepKind.RewardedDeal => RewardedDeal(),
                    _ => "unknown step",
                };
                if (refusal != null)
                    return Refuse(i, refusal);
            }
            int score = game.Header.scoreInt;
            if (MainState.state != MainState.State.GameOver)
                return Refuse(steps.Count, "the record ends before the game is over");
            AtGameOver = true;
            if (score != record.Score)
                return new ReplayResult(ReplayVerdict.ScoreDiffers, $"the game scores {score}, not {record.Score}", score);
            return new ReplayResult(ReplayVerdict.Accepted, "accepted", score);
        }

        private ReplayResult Refuse(int step, string reason) =>
            new(ReplayVerdict.StepRefused, $"step {step}: {reason}", game.Header.scoreInt, step);

        private string? Place(int slotIndex, int row, int col)
        {
            if (slotIndex is < 0 or > 2)
                return $"there is no tray slot {slotIndex}";
            if (row < 0 || row >= game.Grid.numberRow || col < 0 || col >= game.Grid.numberCol)
                return $"({row}, {col}) is not a cell of the board";
            var slot = game.Slots[slotIndex];
            if (slot.state == NextViewer.State.Null || slot.listBlock.Count == 0)
                return $"tray slot {slotIndex} is empty";
            if (slot.state != NextViewer.State.Show)
                return $"the piece of tray slot {slotIndex} fits nowhere";
            var plane = game.PlaneView;
            // The piece is picked up with its first block held over the cell, as a player's drag brings it there.
            slot.SettleForPickUp();
            var first = (slot.listBlock[0].Position - slot.Pos) / slot.scale;
            plane.selected = slot.index;
            plane.faceMousePos = new Vector2(col - first.X, row - first.Y);
            plane.SetPattem(slot.listBlock, slot.Pos, slot.index, slot.scale);
            slot.HideAllBlock();
            do
            {
                Step();
            }
            while (plane.isScaling);
            Step();
            if (!plane.groundAcepted || plane.cellAcepted.R != row || plane.cellAcepted.C != col)
            {
                // Home again, as a release over a place where it does not fit.
                plane.faceMousePos = new Vector2(-100f, -100f);
                return $"the piece of tray slot {slotIndex} does not fit with its first block on ({row}, {col})";
            }
            int placed = game.Recorder.Pieces;
            plane.PlacePattemGround();
            return game.Recorder.Pieces > placed ? null : $"the drop of tray slot {slotIndex} on ({row}, {col}) was refused";
        }

        private string? ReDeal()
        {
            // The re-deal button is shown only where coins count.
            if (mode == GAMEMODE.SUDOKU)
                return "SUDOKU has no paid re-deal";
            // Coins come from outside the game (videos, earlier games): the replay pays for the re-deal itself.
            game.Wallet.coins = Math.Max(game.Wallet.coins, 1_000);
            int before = game.Recorder.ReDeals;
            game.Tray.RotateBlocks();
            return game.Recorder.ReDeals > before ? null : "the re-deal was refused";
        }

        private string? RewardedDeal()
        {
            game.Tray.ReSetNewPattemsForRewardedVideo();
            return null;
        }

        private bool TrayHasPiece()
        {
            foreach (var slot in game.Slots)
                if (slot.state != NextViewer.State.Null) return true;
            return false;
        }

        private void Step()
        {
            engine.RunFrame(FrameSeconds);
            Frames++;
        }

        private void Run(float seconds)
        {
            double end = engine.Clock.TimePrecise + seconds;
            while (engine.Clock.TimePrecise < end - 1e-6)
                Step();
        }

        private bool RunUntil(Func<bool> condition)
        {
            double end = engine.Clock.TimePrecise + ResetLimitSeconds;
            while (!condition())
            {
                if (engine.Clock.TimePrecise > end)
                    return false;
                Step();
            }
            return true;
        }
    }
}
