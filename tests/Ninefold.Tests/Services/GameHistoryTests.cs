/*
 * Runs SqliteGameHistory against real database files in a temporary folder. The first tests record
 * games and read them back through Top, Recent and Stats; the next ones put an old, a damaged or
 * an unopenable file in place before the history is made. The last test plays through a
 * GameFixture and checks which ways of ending a game write a row. Whatever a test records is
 * flushed before it is read back. xUnit makes a new instance of the class for each test, so the
 * folder made by the constructor and deleted by Dispose is never shared between tests.
 */
using Microsoft.Data.Sqlite;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Services.History;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

public sealed class GameHistoryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-history-" + Guid.NewGuid().ToString("N"));

    public GameHistoryTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled connections hold the database file open even after they are disposed, and Windows
        // refuses to delete an open file, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Only the mode, the score and the end vary. The start is set five minutes before the end and
    /// the other figures are fixed, so a test can compare a whole record with what was read back.
    /// </summary>
    private static GameResult Game(string mode, int score, DateTime ended) =>
        new(mode, score, 3, 1, 20, 0, ended.AddMinutes(-5), ended, 0, GameRecorder.ByGameOver);

    private static readonly DateTime Day = new(2026, 12, 20, 18, 0, 0);

    [Fact]
    public void Games_are_kept_across_a_reopen_and_read_back_best_first_recent_in_order_with_their_figures()
    {
        // Disposed before the second instance opens the folder, so what is read below can only
        // have come from the file.
        using (var history = new SqliteGameHistory(dir, new RecordingLog()))
        {
            history.Record(Game("CLASSIC", 300, Day));
            history.Record(Game("CLASSIC", 900, Day.AddHours(1)));
            history.Record(Game("CLASSIC", 300, Day.AddDays(1)));
            history.Record(Game("SUDOKU", 5000, Day));
            history.Flush();
        }
        // Another process's view: the game was closed (or killed) between games.
        using var reopened = new SqliteGameHistory(dir, new RecordingLog());
        var top = reopened.Top("CLASSIC", 10);
        Assert.Equal(new[] { 900, 300, 300 }, top.Select(g => g.Score));
        // Equal scores: the earlier game first.
        Assert.Equal(Day, top[1].Ended);
        // Recent runs from the oldest game to the newest: 300 at 18:00, 900 an hour later, 300 the
        // next day.
        Assert.Equal(new[] { 300, 900, 300 }, reopened.Recent("CLASSIC", 50).Select(g => g.Score));
        // The end reason is spelled out here rather than taken from GameRecorder.ByGameOver, which
        // also pins the text that is stored.
        Assert.Equal(new GameResult("CLASSIC", 900, 3, 1, 20, 0, Day.AddHours(1).AddMinutes(-5), Day.AddHours(1), 0, "game over"), top[0]);
        Assert.Single(reopened.Top("SUDOKU", 10));
        // SUDOKUPLUS begins with SUDOKU, so this fails if modes were matched by their beginning
        // and not as a whole.
        Assert.Empty(reopened.Top("SUDOKUPLUS", 10));
    }

    [Fact]
    public void Stats_per_mode_count_the_games_the_best_the_mean_the_median_and_the_best_day()
    {
        using var history = new SqliteGameHistory(dir, new RecordingLog());
        // Pairs of a score and the days after Day. Sorted they are 50, 100, 250, 400, 800: the
        // middle one is 250, and the sum of 1600 over 5 games gives a mean of 320.
        foreach (var (score, day) in new[] { (100, 0), (400, 0), (250, 1), (800, 2), (50, 2) })
            history.Record(Game("SUDOKU", score, Day.AddDays(day)));
        history.Flush();

        var stats = history.Stats("SUDOKU");
        Assert.Equal(5, stats.Games);
        Assert.Equal(800, stats.Best);
        Assert.Equal(320.0, stats.Average, 6);
        Assert.Equal(250.0, stats.Median, 6);
        // Day 2 scored 850 together, more than day 0's 500.
        Assert.Equal(DateOnly.FromDateTime(Day.AddDays(2)), stats.BestDay);
        Assert.Equal(850, stats.BestDayTotal);
        // A mode without games still gives a stats object, with a count of 0.
        Assert.Equal(0, history.Stats("CLASSIC").Games);
    }

    [Fact]
    public void A_history_of_the_first_schema_is_brought_up_to_date_and_keeps_every_row()
    {
        var path = Path.Combine(dir, SqliteGameHistory.FileName);
        // Without pooling the connection really closes at the end of this block, leaving the file
        // free for the history to open.
        using (var first = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            first.Open();
            using var command = first.CreateCommand();
            // The file is built as the first migration alone leaves it, with user_version, the
            // integer SQLite keeps in the file for its users, set to 1 to match that one step.
            command.CommandText = SqliteGameHistory.Migrations[0] + """
                INSERT INTO games (mode, score, lines, pieces, started, ended) VALUES
                  ('CLASSIC', 120, 2, 11, '2026-01-02T10:00:00.0000000', '2026-01-02T10:04:00.0000000'),
                  ('SUDOKU', 480, 5, 30, '2026-01-03T10:00:00.0000000', '2026-01-03T10:09:00.0000000');
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }

        using var history = new SqliteGameHistory(dir, new RecordingLog());
        Assert.Null(history.Problem);
        var classic = Assert.Single(history.Top("CLASSIC", 10));
        // The insert above gives neither boxes nor an end reason; such a row reads back with 0 and
        // "game over".
        Assert.Equal(("CLASSIC", 120, 2, 11, 0, "game over"), (classic.Mode, classic.Score, classic.Lines, classic.Pieces, classic.Boxes, classic.EndReason));
        Assert.Equal(480, Assert.Single(history.Top("SUDOKU", 10)).Score);
        // The upgraded file must also take new rows: the old CLASSIC game and this one make 2.
        history.Record(Game("CLASSIC", 60, Day));
        history.Flush();
        Assert.Equal(2, history.Top("CLASSIC", 10).Count);
    }

    [Fact]
    public void A_damaged_history_is_kept_aside_with_one_warning_and_a_new_one_begins()
    {
        var path = Path.Combine(dir, SqliteGameHistory.FileName);
        File.WriteAllText(path, "this is not a database, it only lies where one should be");
        var log = new RecordingLog();
        using var history = new SqliteGameHistory(dir, log);

        // Starting afresh counts as a working history, so the trouble shows in the log and not in
        // Problem.
        Assert.Null(history.Problem);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("kept as", warning);
        var aside = Assert.Single(Directory.GetFiles(dir, SqliteGameHistory.FileName + ".unreadable-*"));
        // The old content is compared as well, since a file that was only recreated under the new
        // name would have lost the player's data.
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        history.Record(Game("SUDOKU", 10, Day));
        history.Flush();
        Assert.Single(history.Top("SUDOKU", 1));
    }

    [Fact]
    public void A_history_that_cannot_be_opened_is_reported_once_and_lists_nothing()
    {
        // A folder where the database file should be: it can be neither opened nor moved aside.
        Directory.CreateDirectory(Path.Combine(dir, SqliteGameHistory.FileName));
        var log = new RecordingLog();
        using var history = new SqliteGameHistory(dir, log);
        Assert.NotNull(history.Problem);
        // With Problem set, recording, flushing and reading must neither throw nor log again: the
        // warnings are counted only after all of these calls.
        history.Record(Game("SUDOKU", 10, Day));
        history.Flush();
        Assert.Empty(history.Top("SUDOKU", 5));
        Assert.Equal(0, history.Stats("SUDOKU").Games);
        Assert.Single(log.Warnings);
    }

    // A turn by the fixture's single block: one piece, one point.
    internal static void PlayOneBlock(GameFixture f, int col)
    {
        // Only the first of the three places gets a piece. Callers give another column for a
        // second block in the same game, because the first still fills its cell.
        f.Deal((Types.O0, 0), null, null);
        f.DragAndDrop(0, 0, col);
        f.Settle();
    }

    [Fact]
    public void A_game_over_a_restart_and_a_new_mode_each_write_one_row_with_the_game_s_figures()
    {
        using var history = new SqliteGameHistory(dir, new RecordingLog());
        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        store.SetString(GameModeDemo.ModeKey, "CLASSIC");
        using var f = new GameFixture(GAMEMODE.CLASSIC, memoryStore: store, history: history);

        // 1: two single blocks, then restarted from the pause panel.
        PlayOneBlock(f, 0);
        PlayOneBlock(f, 1);
        f.Game.Pause.PauseGame();
        f.Settle();
        f.Game.Pause.Restart();
        f.Settle(1f);
        // 2: one block, then a game over.
        PlayOneBlock(f, 4);
        f.Game.Lost.GameOver(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        // Trying again after a game over must not write the game a second time; the three rows
        // expected below would become four.
        f.Game.Lost.TryAgainButton();
        f.RunUntil(() => MainState.state == MainState.State.Ingame);
        f.Settle(1f);
        // 3: one block, then SUDOKU chosen on the home panel.
        PlayOneBlock(f, 8);
        f.Game.Modes.PlaySudoku();
        f.Settle(1f);
        // 4: a game with no piece placed, abandoned: not a game of the history.
        f.Game.Pause.Restart();
        f.Settle(1f);
        history.Flush();

        var rows = history.Recent("CLASSIC", 10);
        // Each block scores one point, so score and pieces agree. The game ended by choosing
        // SUDOKU is still listed under CLASSIC, the mode it was played in.
        Assert.Equal(new[] { (2, 2, "restart"), (1, 1, "game over"), (1, 1, "new mode") },
            rows.Select(g => (g.Score, g.Pieces, g.EndReason)));
        Assert.All(rows, g => Assert.Equal((0, 0, 0), (g.Lines, g.Boxes, g.ReDeals)));
        Assert.Empty(history.Recent("SUDOKU", 10));
    }
}
