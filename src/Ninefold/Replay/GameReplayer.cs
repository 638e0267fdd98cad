using System.Globalization;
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

/// <summary>
/// What replaying a record came to. Step is the index of the first step that does not fit. For an
/// accepted game, the coins its re-deals spent and those the game paid at its end.
/// </summary>
public sealed record ReplayResult(ReplayVerdict Verdict, string Reason, int Score, int? Step = null, int CoinsSpent = 0, int CoinsEarned = 0)
{
    public bool Accepted => Verdict == ReplayVerdict.Accepted;
}

/// <summary>
/// Replays game records through the real game scene headless, in an engine of its own: the same
/// tray, board, scoring and game-over test the player's game ran, so a score is accepted only when
/// the record's deal seed and steps give exactly that score and end in the game's game over.
/// Only the steps the game itself can take are taken: no rewarded deal (nothing in the game deals
/// one), a paid re-deal only while the coins of <see cref="ReplayRules"/> pay for it, and (from
/// version 2 on, where steps carry their times) no step earlier than the game would take it: the
/// replay runs at the game's own frame rate to the moment each step claims, and a drop counts only
/// once the piece picked up after the step before has grown and found its cell, as on the player's
/// screen. One replayer serves one thread; its scenes (one per mode) are kept from record to record.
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
        if (record.Version is not (GameRecord.UntimedVersion or GameRecord.CurrentVersion))
            return $"record version {record.Version} is not known (this replay knows {GameRecord.UntimedVersion} and {GameRecord.CurrentVersion})";
        if (ParseMode(record.Mode) == null)
            return $"unknown mode \"{record.Mode}\"";
        if (record.Steps == null || record.Steps.Count == 0)
            return "a record has at least one step";
        if (record.Steps.Count > MaxSteps)
            return $"more than {MaxSteps} steps";
        if (record.Score < 0)
            return "a negative score";
        bool timed = record.Version >= GameRecord.CurrentVersion;
        int before = 0;
        for (int i = 0; i < record.Steps.Count; i++)
        {
            var s = record.Steps[i];
            if (s == null || !Enum.IsDefined(s.Kind))
                return $"step {i} is not a step";
            if (!timed && s.At != null)
                return $"step {i} has a time, which a version {record.Version} record does not have";
            if (timed && s.At is not int)
                return $"step {i} has no time";
            if (timed && s.At < 0)
                return $"step {i} at {s.At} ms is before the game's start";
            if (timed && s.At < before)
                return $"step {i} at {s.At} ms comes before the step ahead of it ({before} ms)";
            before = s.At ?? 0;
        }
        return null;
    }

    /// <summary>Replays a record for a player with the first start's coins (<see cref="ReplayRules.NewPlayer"/>).</summary>
    public ReplayResult Replay(GameRecord record) => Replay(record, ReplayRules.NewPlayer);

    public ReplayResult Replay(GameRecord record, ReplayRules rules) => Replay(record, rules, null);

    /// <summary>
    /// The same replay, telling <paramref name="frames"/> what the game holds once the first deal is
    /// in and after every step taken (a refused step tells nothing).
    /// </summary>
    public ReplayResult Replay(GameRecord record, ReplayRules rules, Action<GameFrame>? frames)
    {
        ArgumentNullException.ThrowIfNull(rules);
        if (CheckShape(record) is string malformed)
            return new ReplayResult(ReplayVerdict.Malformed, malformed, 0);
        var mode = ParseMode(record.Mode)!.Value;
        if (!tables.TryGetValue(mode, out var table))
            tables[mode] = table = new ReplayTable(assets, mode);
        var result = table.Replay(record, rules, frames);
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

        // Set for the record being replayed: the game's own frame (null: the record has no times) and the player's coins.
        private float? frame;
        private int coins;
        // In game seconds: when the first deal came, and the time the step before claims. The
        // earliest a step can come follows from these and the frames the game takes for it, not
        // from where the replay's own clock stands, which may be a frame behind a quick player.
        private double dealt, previous;

        public ReplayResult Replay(GameRecord record, ReplayRules rules, Action<GameFrame>? frames)
        {
            using var scope = table.Engine.Enter();
            AtGameOver = false;
            frame = record.Version >= GameRecord.CurrentVersion ? table.GameFrameSeconds : null;
            if (!table.BeginGame(record.Seed, record.Daily, frameSeconds: frame))
                return new ReplayResult(ReplayVerdict.StepRefused, "the game did not begin", 0, 0);
            coins = rules.Coins;
            game.Coins = coins;
            dealt = table.GameTime;
            previous = 0;
            frames?.Invoke(Frame(-1, default, Array.Empty<int>(), null));

            var steps = record.Steps;
            for (int i = 0; i < steps.Count; i++)
            {
                if (game.IsOver)
                    return Refuse(i, "the game was over before this step");
                if (!game.InPlay)
                    return Refuse(i, $"the game stands in state {game.StateName}");
                var step = steps[i];
                var before = frames == null ? null : Cells();
                var placed = frames != null && step.Kind == GameStepKind.Place ? Landing(step) : Array.Empty<int>();
                lastDrop = default;
                string? refusal = step.Kind switch
                {
                    GameStepKind.Place => Place(step.Slot, step.Row, step.Col, step.At),
                    GameStepKind.ReDeal => ReDeal(step.At),
                    GameStepKind.RewardedDeal => RewardedDeal(),
                    _ => "unknown step",
                };
                if (refusal != null)
                    return Refuse(i, refusal);
                if (frames != null)
                    frames(Frame(i, lastDrop, placed, before));
            }
            int score = game.Score;
            if (!game.IsOver)
                return Refuse(steps.Count, "the record ends before the game is over");
            AtGameOver = true;
            if (score != record.Score)
                return new ReplayResult(ReplayVerdict.ScoreDiffers, $"the game scores {score}, not {record.Score}", score);
            int spent = coins - game.Coins;
            // Whatever the game pays at its end, its game-over screen pays it.
            int left = game.Coins;
            table.SeeGameOver();
            return new ReplayResult(ReplayVerdict.Accepted, "accepted", score, CoinsSpent: spent, CoinsEarned: game.Coins - left);
        }

        /// <summary>
        /// Whether the game takes a step at <paramref name="at"/> (ms) when it takes it from
        /// <paramref name="earliest"/> (s): null when it does, else why not. A step one of the game's
        /// frames early still counts, for the frames of a player's screen are not all exactly alike.
        /// </summary>
        private string? Early(int at, string what, double earliest)
        {
            previous = at / 1000.0;
            if (previous + frame!.Value >= earliest)
                return null;
            return string.Create(CultureInfo.InvariantCulture,
                $"{what} at {at} ms is quicker than the game: it takes it from {Math.Ceiling(earliest * 1000.0):F0} ms");
        }

        private DropOutcome lastDrop;

        private int[] Cells()
        {
            var cells = new int[IBoardView.Size * IBoardView.Size];
            for (int r = 0; r < IBoardView.Size; r++)
                for (int c = 0; c < IBoardView.Size; c++)
                    cells[r * IBoardView.Size + c] = game.CellAt(r, c);
            return cells;
        }

        // The cells the step's piece would cover, taken before the step moves it; off-board ones are the step's refusal to tell.
        private int[] Landing(GameStep step)
        {
            if (step.Slot < 0 || step.Slot >= game.SlotCount)
                return Array.Empty<int>();
            return game.PieceBlocks(step.Slot)
                .Select(b => (Row: step.Row + b.Row, Col: step.Col + b.Col))
                .Where(p => p.Row is >= 0 and < IBoardView.Size && p.Col is >= 0 and < IBoardView.Size)
                .Select(p => p.Row * IBoardView.Size + p.Col).ToArray();
        }

        private GameFrame Frame(int step, DropOutcome drop, int[] placed, int[]? before)
        {
            var cells = Cells();
            var board = new char[cells.Length];
            for (int k = 0; k < cells.Length; k++)
                board[k] = cells[k] switch
                {
                    HeadlessGame.EmptyCell => '.',
                    HeadlessGame.GrayCell => 'g',
                    var colour => (char)('0' + colour),
                };
            // Emptied by the step: held before it or landed on by it, and empty after.
            var cleared = before == null ? Array.Empty<int>()
                : Enumerable.Range(0, cells.Length)
                    .Where(k => (before[k] != HeadlessGame.EmptyCell || placed.Contains(k)) && cells[k] == HeadlessGame.EmptyCell).ToArray();
            var tray = new TrayFrame?[game.SlotCount];
            for (int s = 0; s < tray.Length; s++)
            {
                var blocks = game.PieceBlocks(s);
                if (game.StateOf(s) != SlotState.Empty && blocks.Count > 0)
                    tray[s] = new TrayFrame(blocks.Select(b => new[] { b.Row, b.Col, b.Color }).ToArray(), game.StateOf(s) == SlotState.Shown);
            }
            return new GameFrame(step, game.Score, new string(board), tray, placed, cleared, drop.Lines, drop.Boxes);
        }

        // A piece can be picked up once it is dealt and the step before is done; the first deal comes a while after the game's start.
        private double Ready => Math.Max(previous, dealt);

        private ReplayResult Refuse(int step, string reason) =>
            new(ReplayVerdict.StepRefused, $"step {step}: {reason}", game.Score, step);

        private string? Place(int slot, int row, int col, int? at)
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
            double pickedUp = table.GameTime;
            if (!table.CarryTo(slot, row, col, frame))
            {
                // Home again, as a release over a place where it does not fit.
                game.HoldOffTheBoard();
                return $"the piece of tray slot {slot} does not fit with its first block on ({row}, {col})";
            }
            if (at is int ms)
            {
                // The drop comes as many of the game's frames after the pick-up as the piece took to grow and find its cell.
                if (Early(ms, "the drop", Ready + table.GameTime - pickedUp) is string early)
                    return early;
                // Held until the moment of the drop: the player took that long.
                table.AdvanceTo(ms / 1000.0, frame!.Value);
            }
            lastDrop = game.Drop();
            return lastDrop.Taken ? null : $"the drop of tray slot {slot} on ({row}, {col}) was refused";
        }

        private string? ReDeal(int? at)
        {
            // The re-deal button is shown only where coins count.
            if (table.Mode == GameMode.SUDOKU)
                return "SUDOKU has no paid re-deal";
            if (at is int ms)
            {
                if (Early(ms, "the re-deal", Ready) is string early)
                    return early;
                table.AdvanceTo(ms / 1000.0, frame!.Value);
            }
            // The coins are the player's as the score server counts them: a video's coins buy re-deals at home only.
            if (!game.CoinsPayForReDeal)
                return string.Create(CultureInfo.InvariantCulture,
                    $"a re-deal costs {ReplayRules.ReDealPrice} coins; {game.Coins} of the player's {coins} verified coins are left");
            return game.BuyReDeal() ? null : "the game takes no re-deal here";
        }

        // The tray could deal rewarded pieces, but nothing in the game ever asks it to: no game makes
        // this step, so no record may. Should the game offer it one day, the replay takes the step as
        // the game does.
        private static string RewardedDeal() => "the game deals no rewarded pieces";
    }
}
