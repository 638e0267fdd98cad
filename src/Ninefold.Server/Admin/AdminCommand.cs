/*
 * Splits the operator's arguments into settings and a command, and runs that command against the
 * configured score store. RunAsync hands the settings to Commands, whose actions capture them with
 * the two writers; nothing touches the storage until the parser has picked an action. Each action
 * passes its work to Run, which opens the store through OpenAsync, awaits the work and disposes of
 * the store. The number the work returns becomes the exit code: 0 when done, 1 through Fail.
 * Checks on the input therefore sit inside the work, after the store has opened.
 */
using System.CommandLine;
using System.Globalization;
using Ninefold.Replay;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Admin;

/// <summary>
/// `ninefold-server admin …`: the operator's commands on the storage the settings name (the same
/// appsettings.json, variables and --Ninefold:Key=value as the server). Each prints what it did, or
/// one line saying why not, and exits 0 or 1.
/// </summary>
public static class AdminCommand
{
    private const string SettingPrefix = "--Ninefold:";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // Settings go to the configuration, the rest is the command.
        var settingArgs = args.Where(a => a.StartsWith(SettingPrefix, StringComparison.OrdinalIgnoreCase)).ToArray();
        // A setting has to be one argument, such as --Ninefold:Storage=redis. Written with a space
        // instead of the equals sign, its value would lack the prefix, stay in this list and be
        // parsed as part of the command.
        var commandArgs = args.Where(a => !a.StartsWith(SettingPrefix, StringComparison.OrdinalIgnoreCase)).ToArray();
        var root = Commands(settingArgs, output, error);
        return await root.Parse(commandArgs).InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
    }

    private static RootCommand Commands(string[] settingArgs, TextWriter output, TextWriter error)
    {
        var board = new Argument<string>("board") { Description = "CLASSIC, SUDOKU, SUDOKUPLUS or daily-yyyy-MM-dd." };
        var player = new Argument<string>("player") { Description = "The player's id." };
        var file = new Argument<string>("file") { Description = "The backup file." };
        var search = new Option<string?>("--search") { Description = "Only players whose name reads as containing this (case and letter style aside), or whose id starts with it." };
        var limit = new Option<int>("--limit") { Description = "At most this many.", DefaultValueFactory = _ => 100 };
        var name = new Argument<string>("name") { Description = "The new name, checked as a registration's is." };
        var csv = new Option<string?>("--output", "-o") { Description = "Write to this file (which must not exist) instead of the standard output." };

        var players = new Command("players", "List players (id, name, registered), or search them.") { search, limit };
        // The false is mayCreate: on SQLite the command is refused when the database file does not
        // exist. Only restore passes true.
        players.SetAction((r, c) => Run(settingArgs, error, false, async store =>
        {
            foreach (var p in await store.PlayersAsync(r.GetValue(search), r.GetValue(limit), c))
                await output.WriteLineAsync($"{p.Id}\t{p.Name}\t{p.Created?.ToString("u", CultureInfo.InvariantCulture) ?? "-"}");
            return 0;
        }));

        var rename = new Command("rename", "Give a player another name (an abusive one taken down).") { player, name };
        rename.SetAction((r, c) => Run(settingArgs, error, false, async store =>
        {
            // The store gets verdict.Name, the name as the check returns it, not the text as
            // typed. A null name means refused, with the reason in Why. A name already taken
            // surfaces as NameTakenException, which Run turns into the error line.
            var verdict = PlayerNames.Check(r.GetValue(name));
            if (verdict.Name == null)
                return Fail(error, verdict.Why!);
            if (!await store.RenameAsync(r.GetValue(player)!, verdict.Name, c))
                return Fail(error, $"there is no player {r.GetValue(player)}");
            await output.WriteLineAsync($"{r.GetValue(player)} is now called \"{verdict.Name}\"");
            return 0;
        }));

        var removePlayer = new Command("remove-player", "Remove a player and everything of theirs: scores, tickets, coins, the name.") { player };
        removePlayer.SetAction((r, c) => Run(settingArgs, error, false, async store =>
        {
            // False means no such player, and the command ends here before any kept games are
            // looked for.
            if (!await store.RemovePlayerAsync(r.GetValue(player)!, c))
                return Fail(error, $"there is no player {r.GetValue(player)}");
            // The SQLite store takes the kept games with the rest; on Redis they are keys of their own.
            if (store is RedisScoreStore)
            {
                // The work receives only the store, so the settings are read again from the same
                // arguments; that gives the archive the same Redis and key prefix as the store.
                var settings = Settings(settingArgs);
                await using var archive = await RedisGameArchive.ConnectAsync(settings.Redis, settings.RedisPrefix);
                await archive.ForgetPlayerAsync(r.GetValue(player)!, c);
            }
            await output.WriteLineAsync($"removed player {r.GetValue(player)}");
            return 0;
        }));

        // Builds the commands that act on one player's line of one board; they differ only in act,
        // which answers false when there is no such line. The verb is both the command's name and
        // the start of its report, as in "hide: 42 on CLASSIC".
        Command Line(string verb, string what, Func<IStoreAdmin, string, string, CancellationToken, Task<bool>> act)
        {
            var command = new Command(verb, what) { board, player };
            command.SetAction((r, c) => Run(settingArgs, error, false, async store =>
            {
                string b = r.GetValue(board)!, p = r.GetValue(player)!;
                // Checked before the store is asked, so a mistyped board gets its own message and
                // not the one about a missing score.
                if (!IsBoard(b))
                    return Fail(error, $"there is no board \"{b}\"");
                if (!await act(store, b, p, c))
                    return Fail(error, $"player {p} has no score on {b}");
                await output.WriteLineAsync($"{verb}: {p} on {b}");
                return 0;
            }));
            return command;
        }

        var export = new Command("export", "Write a board as CSV: rank, player id, name, score.") { board, csv };
        export.SetAction((r, c) => Run(settingArgs, error, false, async store =>
        {
            string b = r.GetValue(board)!;
            if (!IsBoard(b))
                return Fail(error, $"there is no board \"{b}\"");
            // Ranks start at 1, so a range from 1 to the count covers the whole board.
            long count = await store.CountAsync(b, c);
            var lines = await store.RangeAsync(b, 1, count, c);
            if (r.GetValue(csv) is string target)
            {
                // CreateNew throws an IOException when the target exists, which Run reports, so an
                // earlier export is never overwritten. The file is opened only after the lines are
                // read: a failed read leaves no empty file behind. The encoding writes no byte
                // order mark.
                await using var writer = new StreamWriter(new FileStream(target, FileMode.CreateNew, FileAccess.Write), new System.Text.UTF8Encoding(false));
                await BoardCsv.WriteAsync(writer, lines);
                await output.WriteLineAsync($"{lines.Count} lines of {b} written to {Path.GetFullPath(target)}");
            }
            else
            {
                // No closing message here: the output holds the CSV alone and can be piped on.
                await BoardCsv.WriteAsync(output, lines);
            }
            return 0;
        }));

        var backup = new Command("backup", "Copy everything the server keeps to a new file, while it runs (SQLite's online backup; on Redis, every key under the prefix).") { file };
        backup.SetAction((r, c) => Run(settingArgs, error, false, async store =>
        {
            await store.BackupAsync(r.GetValue(file)!, c);
            await output.WriteLineAsync($"backed up to {Path.GetFullPath(r.GetValue(file)!)}");
            return 0;
        }));

        var restore = new Command("restore", "Replace everything the server keeps with a backup. Stop the servers first.") { file };
        // The true lets OpenAsync go on without a SQLite file, so a backup can be restored where
        // there is no database yet.
        restore.SetAction((r, c) => Run(settingArgs, error, true, async store =>
        {
            await store.RestoreAsync(r.GetValue(file)!, c);
            await output.WriteLineAsync($"restored from {Path.GetFullPath(r.GetValue(file)!)}");
            return 0;
        }));

        return new RootCommand("The score server's operator commands. Settings as the server's: --Ninefold:Key=value, Ninefold__Key, appsettings.json.")
        {
            players, rename, removePlayer,
            Line("hide", "Take a player's line off a board; it is kept, and later better games stay off too.", (s, b, p, c) => s.HideScoreAsync(b, p, true, c)),
            Line("unhide", "Put a hidden line back on its board.", (s, b, p, c) => s.HideScoreAsync(b, p, false, c)),
            Line("remove-score", "Delete a player's line on a board.", (s, b, p, c) => s.RemoveScoreAsync(b, p, c)),
            export, backup, restore,
        };
    }

    /// <summary>
    /// Accepts a mode's name, or the daily prefix in exactly that case followed by a real calendar
    /// day. A daily board for 30 February has the right shape, but ParseDay gives null and it is
    /// refused, as is the prefix alone. Whether the board has any scores is not looked at.
    /// </summary>
    private static bool IsBoard(string board) => GameReplayer.IsMode(board)
        || (board.StartsWith(DailyDeal.BoardPrefix, StringComparison.Ordinal) && DailyDeal.ParseDay(board[DailyDeal.BoardPrefix.Length..]) != null);

    private static int Fail(TextWriter error, string why)
    {
        error.WriteLine("ninefold-server admin: " + why);
        return 1;
    }

    /// <summary>Opens the storage of the settings, runs the work, and turns an expected failure into its one line.</summary>
    private static async Task<int> Run(string[] settingArgs, TextWriter error, bool mayCreate, Func<IStoreAdmin, Task<int>> work)
    {
        // Opening is inside the try too, so a wrong setting or an unreachable storage ends as one
        // line and exit code 1. An exception outside the filter passes through to the caller.
        try
        {
            await using var store = await OpenAsync(settingArgs, mayCreate);
            // The await matters: returning the task itself would dispose of the store while the
            // work still uses it.
            return await work(store);
        }
        catch (Exception e) when (e is StartFailure or IOException or UnauthorizedAccessException or NameTakenException or InvalidOperationException
                                      || StorageFailures.Kind(e) != null)
        {
            return Fail(error, e.Message);
        }
    }

    /// <summary>
    /// The caller owns the returned store and must dispose of it.
    /// </summary>
    private static async Task<IStoreAdmin> OpenAsync(string[] settingArgs, bool mayCreate)
    {
        var builder = Builder(settingArgs);
        var settings = Settings(builder);
        switch (settings.Storage.ToLowerInvariant())
        {
            case "sqlite":
                string path = Hosting.SqliteFile(builder.Environment, settings);
                // A mistyped path is reported here, before SqliteScoreStore is given it.
                if (!mayCreate && !File.Exists(path))
                    throw new StartFailure($"there is no database at {path} (Ninefold:DataDirectory and Ninefold:SqlitePath say where it is)");
                return new SqliteScoreStore(path);
            case "redis":
                return await RedisScoreStore.OpenAsync(settings.Redis, settings.RedisPrefix);
            default:
                throw new StartFailure($"Ninefold:Storage is \"{settings.Storage}\"; it is \"sqlite\" or \"redis\"");
        }
    }

    /// <summary>
    /// Serves only to read configuration and environment; no web application is built from it. The
    /// content root is the program's own directory, so appsettings.json is found whatever directory
    /// the operator stands in. Command-line settings override environment variables, which override
    /// the file.
    /// </summary>
    private static WebApplicationBuilder Builder(string[] settingArgs) =>
        WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = settingArgs, ContentRootPath = AppContext.BaseDirectory });

    /// <summary>
    /// Get returns null when nothing is configured under the section; the defaults of
    /// ServerSettings then apply.
    /// </summary>
    private static ServerSettings Settings(WebApplicationBuilder builder) =>
        builder.Configuration.GetSection("Ninefold").Get<ServerSettings>() ?? new ServerSettings();

    private static ServerSettings Settings(string[] settingArgs) => Settings(Builder(settingArgs));
}
