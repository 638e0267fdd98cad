/*
 * Exercises the saved player account against real files in a temporary folder, and the SQLite
 * history against a database first built at schema version 2. The constructor makes a folder for
 * each test, since xunit creates a new instance per test, and Dispose removes it. The account
 * tests put a file or link in place or save one, then go through Save and Load and look at what is
 * left on disk. The history test follows recorded games from waiting to sent or refused.
 */
using Microsoft.Data.Sqlite;
using Ninefold.Platform;
using Ninefold.Services.History;
using Ninefold.Services.Online;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>The player's token on disk, and the history's queue of records for the score server.</summary>
public sealed class PlayerAccountFileTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string Server = "http://127.0.0.1:5000/";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-account-" + Guid.NewGuid().ToString("N"));

    public PlayerAccountFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that can't be deleted is left behind, so cleaning up does not fail a test that
        // passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string AccountPath => Path.Combine(dir, PlayerAccountFile.FileName);

    private static readonly PlayerAccount Account = new(Server, "p1", "Ada", "0123456789ABCDEF");

    [Fact]
    public void The_account_is_written_for_its_owner_alone_over_a_file_that_was_open_to_all_and_read_back()
    {
        // Unix file modes throw on Windows, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(AccountPath, "{}");
        // The file starts as 0644 because writing over it in place would keep that mode; only a
        // Save that sets 0600 itself passes.
        File.SetUnixFileMode(AccountPath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        new PlayerAccountFile(dir).Save(Account);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(AccountPath));
        // A second instance does the reading, so the account must come from the disk.
        Assert.Equal(Account, new PlayerAccountFile(dir).Load(Server, out var problem));
        Assert.Null(problem);
        // No temporary file is left beside it.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_file_someone_opened_up_is_closed_again_before_its_token_is_used()
    {
        if (OperatingSystem.IsWindows())
            return;
        new PlayerAccountFile(dir).Save(Account);
        File.SetUnixFileMode(AccountPath, OwnerOnly | UnixFileMode.OtherRead);
        Assert.NotNull(new PlayerAccountFile(dir).Load(Server, out _));
        // The mode is read after Load, because Load is what narrows 0604 to 0600 while still
        // returning the account.
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(AccountPath));
    }

    [Fact]
    public void A_link_in_the_accounts_place_is_neither_read_nor_written_through()
    {
        var elsewhere = Path.Combine(dir, "elsewhere.json");
        File.WriteAllText(elsewhere, "not yours");
        File.CreateSymbolicLink(AccountPath, elsewhere);
        var file = new PlayerAccountFile(dir);
        Assert.Null(file.Load(Server, out var problem));
        // The target isn't JSON either, so null alone could mean a parsing failure; the message
        // shows that the kind of file stopped it.
        Assert.Contains("not a small regular file", problem);
        file.Save(Account);
        Assert.Equal("not yours", File.ReadAllText(elsewhere));
        // No link target means Save replaced the link itself with a regular file.
        Assert.Null(new FileInfo(AccountPath).LinkTarget);
        Assert.Equal(Account, file.Load(Server, out _));
    }

    // Another server's token never goes to this one; an unreadable file is told and replaced by a new registration.
    [Theory]
    [InlineData("{\"server\":\"https://other.example/\",\"playerId\":\"p9\",\"name\":\"Ada\",\"token\":\"T\"}", false)]
    [InlineData("{\"server\":\"http://127.0.0.1:5000/\",\"playerId\":\"\",\"name\":\"Ada\",\"token\":\"T\"}", true)]
    [InlineData("{ not json", true)]
    [InlineData("", true)]
    public void No_usable_account_for_this_server_means_registering_again(string text, bool told)
    {
        File.WriteAllText(AccountPath, text);
        Assert.Null(new PlayerAccountFile(dir).Load(Server, out var problem));
        // A sound account for another server gives null without a problem; an empty player id,
        // broken JSON and an empty file each report one.
        Assert.Equal(told, problem != null);
    }

    /// <summary>
    /// Control characters vanish without leaving a space, the long name is cut to 20 characters,
    /// and a name with nothing left becomes Player.
    /// </summary>
    [Theory]
    [InlineData("  Ada Lovelace  ", "Ada Lovelace")]
    [InlineData("Ada\u0007\tLove\nlace", "AdaLovelace")]
    [InlineData("A very long name that goes on and on", "A very long name tha")]
    [InlineData(" \u0001 ", "Player")]
    [InlineData("", "Player")]
    public void The_name_registered_is_trimmed_cleared_of_control_characters_and_kept_short(string given, string registered) =>
        Assert.Equal(registered, OnlineScores.DisplayName(given));

    [Fact]
    public void A_history_from_before_the_score_server_keeps_its_games_and_offers_only_games_with_a_record()
    {
        var path = Path.Combine(dir, SqliteGameHistory.FileName);
        // Without pooling, disposing the connection really closes the file before the history
        // opens it.
        using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var command = old.CreateCommand();
            // The version number has to agree with the two migrations run here.
            command.CommandText = SqliteGameHistory.Migrations[0] + SqliteGameHistory.Migrations[1] + """
                INSERT INTO games (mode, score, lines, pieces, started, ended) VALUES
                  ('CLASSIC', 120, 2, 11, '2026-01-02T10:00:00.0000000', '2026-01-02T10:04:00.0000000');
                PRAGMA user_version = 2;
                """;
            command.ExecuteNonQuery();
        }
        using var history = new SqliteGameHistory(dir, new RecordingLog());
        Assert.Null(history.Problem);
        Assert.Single(history.Top("CLASSIC", 10));
        // The old row has no record, so it stays in the ranking but is not offered.
        Assert.Empty(history.PendingSubmissions(10));

        var at = new DateTime(2026, 12, 23, 12, 0, 0);
        history.Record(new GameResult("SUDOKU", 50, 1, 0, 4, 0, at, at, 7, "game over", "{\"a\":1}"));
        history.Record(new GameResult("SUDOKU", 60, 1, 0, 4, 0, at, at, 8, "restart"));
        history.Record(new GameResult("SUDOKU", 70, 1, 0, 4, 0, at, at, 9, "game over", "{\"b\":2}"));
        history.Flush();
        var waiting = history.PendingSubmissions(10);
        // Scores 50 and 70 come back in the order they were recorded; 60 was given no record and
        // is left out.
        Assert.Equal(new[] { "{\"a\":1}", "{\"b\":2}" }, waiting.Select(w => w.Record));
        history.MarkSubmission(waiting[0].Id, SubmissionState.Sent);
        history.MarkSubmission(waiting[1].Id, SubmissionState.Refused);
        // Sent and Refused both take a game out of the queue, and the next check shows that its
        // record stays stored.
        Assert.Empty(history.PendingSubmissions(10));
        Assert.Equal("{\"a\":1}", history.Top("SUDOKU", 10).Single(g => g.Score == 50).Record);
    }
}
