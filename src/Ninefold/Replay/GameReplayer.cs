using Ninefold.Contracts;
using Ninefold.Platform;
using Ninefold.Scenes;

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
    private readonly Dictionary<GameMode, ReplayTable> tables = new();

    public GameReplayer(GameAssets assets) => this.assets = assets ?? throw new ArgumentNullException(nameof(assets));

    /// <summary>The mode a record names, letter for letter; null for any other text.</summary>
    public static GameMode? ParseMode(string? mode) => mode switch
    {
        "CLASSIC" => GameMode.CLASSIC,
        "SUDOKU" => GameMode.SUDOKU,
        "SUDOKUPLUS" => GameMode.SUDOKUPLUS,
        _ => null,
    };

    /// <summary>Whether a text names a mode, letter for letter (a board's name), for callers that need no more of the mode.</summary>
    public static bool IsMode(string? mode) => ParseMode(mode) != null;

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
        private readonly HeadlessTable table;
        private readonly HeadlessGame game;

        public ReplayTable(GameAssets assets, GameMode mode)
        {
            table = new HeadlessTable(assets, mode, new SeededRandom(1), new RecordingLog(), new StableRandom(1));
            game = table.Game;
        }

        public bool AtGameOver { get; private set; }

        public ReplayResult Replay(GameRecord record)
        {
            using var scope = table.Engine.Enter();
            AtGameOver = false;
            if (!table.BeginGame(record.Seed, record.Daily))
                return new ReplayResult(ReplayVerdict.StepRefused, "the game did not begin", 0, 0);

            var steps = record.Steps;
            for (int i = 0; i < steps.Count; i++)
            {
                if (game.IsOver)
                    return Refuse(i, "the game was over before this step");
                if (!game.InPlay)
                    return Refuse(i, $"the game stands in state {game.StateName}");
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
            int score = game.Score;
            if (!game.IsOver)
                return Refuse(steps.Count, "the record ends before the game is over");
            AtGameOver = true;
            if (score != record.Score)
                return new ReplayResult(ReplayVerdict.ScoreDiffers, $"the game scores {score}, not {record.Score}", score);
            return new ReplayResult(ReplayVerdict.Accepted, "accepted", score);
        }

        private ReplayResult Refuse(int step, string reason) =>
            new(ReplayVerdict.StepRefused, $"step {step}: {reason}", game.Score, step);

        private string? Place(int slot, int row, int col)
        {
            if (slot < 0 || slot >= game.SlotCount)
                return $"there is no tray slot {slot}";
            if (row < 0 || row >= IBoardView.Size || col < 0 || col >= IBoardView.Size)
                return $"({row}, {col}) is not a cell of the board";
            var state = game.StateOf(slot);
            if (state == SlotState.Empty || game.PieceIn(slot).BlockCount == 0)
                return $"tray slot {slot} is empty";
            if (state != SlotState.Shown)
                return $"the piece of tray slot {slot} fits nowhere";
            if (!table.CarryTo(slot, row, col))
            {
                // Home again, as a release over a place where it does not fit.
                game.HoldOffTheBoard();
                return $"the piece of tray slot {slot} does not fit with its first block on ({row}, {col})";
            }
            return game.Drop().Taken ? null : $"the drop of tray slot {slot} on ({row}, {col}) was refused";
        }

        private string? ReDeal()
        {
            // The re-deal button is shown only where coins count.
            if (table.Mode == GameMode.SUDOKU)
                return "SUDOKU has no paid re-deal";
            // Coins come from outside the game (videos, earlier games): the replay pays for the re-deal itself.
            game.Coins = Math.Max(game.Coins, 1_000);
            return game.BuyReDeal() ? null : "the re-deal was refused";
        }

        private string? RewardedDeal()
        {
            game.TakeRewardedDeal();
            return null;
        }
    }
}
