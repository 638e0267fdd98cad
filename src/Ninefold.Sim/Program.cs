/*
 * Plays a batch of games for each pair of mode and policy named on the command line and reports
 * the results as console tables and, on request, a CSV file. The root action checks the options
 * and hands the pairs to Simulate, which runs them on a worker thread while the main thread polls
 * the runner's counters to draw progress. The worker leaves its results or its exception in two
 * shared locals, read only after the thread has ended. Tables and CSV come only from a run that
 * finished; a refused, stopped or failed one ends through Fail.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ninefold.Contracts;
using Ninefold.Scenes;
using Ninefold.Sim;
using Spectre.Console;

var games = new Option<int>("--games") { Description = "Games per mode and policy.", DefaultValueFactory = _ => 1000 };
var mode = new Option<string>("--mode") { Description = "CLASSIC, SUDOKU, SUDOKUPLUS, a comma list of them, or all.", DefaultValueFactory = _ => "SUDOKU" };
var policy = new Option<string>("--policy") { Description = "first-fit (the demo's rule), random, greedy, a comma list of them, or all.", DefaultValueFactory = _ => "first-fit" };
var seed = new Option<int>("--seed") { Description = "Game i of every mode and policy starts from this seed + i.", DefaultValueFactory = _ => 1 };
var jobs = new Option<int>("--jobs") { Description = "Games played at once, one engine per thread.", DefaultValueFactory = _ => Environment.ProcessorCount };
var csv = new Option<string?>("--csv") { Description = "Write one row per game to this file." };
var shapes = new Option<bool>("--shapes") { Description = "Also print the shapes dealt per level against the table's weights." };

var root = new RootCommand("Plays whole Ninefold games headless, through the real game scene, and prints what they came to.")
{
    games, mode, policy, seed, jobs, csv, shapes,
};
root.SetAction(result =>
{
    if (!TryList(result.GetValue(mode)!, ParseMode, Enum.GetValues<GameMode>(), out var modes, out var badMode))
        return Fail($"--mode: there is no mode \"{badMode}\"; the modes are CLASSIC, SUDOKU and SUDOKUPLUS, or all.");
    if (!TryList(result.GetValue(policy)!, ParsePolicy, Policies.Names.Select(n => n.Kind).ToArray(), out var policies, out var badPolicy))
        return Fail($"--policy: there is no policy \"{badPolicy}\"; the policies are first-fit, random and greedy, or all.");
    int n = result.GetValue(games), j = result.GetValue(jobs);
    if (n < 1)
        return Fail("--games wants at least 1.");
    if (j < 1)
        return Fail("--jobs wants at least 1.");
    // The order, modes outside and policies inside, fixes each pair's index; the summaries and the
    // CSV find a pair's games in the results by that same index.
    var configs = modes.SelectMany(m => policies.Select(p => new SimConfig(m, p))).ToList();
    // A single pair gets its shape table even without --shapes.
    return Simulate(configs, n, result.GetValue(seed), j, result.GetValue(csv), result.GetValue(shapes) || configs.Count == 1);
});
return root.Parse(args).Invoke();

// The message goes to the error stream, so it stays out of tables redirected to a file; the 2
// becomes the exit code.
static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}

// Enum.TryParse also accepts numbers, defined or not, so IsDefined turns away something like "99".
static GameMode? ParseMode(string text) => Enum.TryParse<GameMode>(text, ignoreCase: true, out var m) && Enum.IsDefined(m) ? m : null;

static PolicyKind? ParsePolicy(string text) => Policies.TryParse(text, out var k) ? k : null;

// Null from parse means an unknown name, which stops the reading and is handed back in bad.
// Duplicates collapse to their first place: "greedy,all" for the policies gives greedy, first-fit,
// random.
static bool TryList<T>(string text, Func<string, T?> parse, T[] all, out List<T> list, out string bad) where T : struct
{
    list = new List<T>();
    bad = "";
    foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
    {
        if (part.Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            list.AddRange(all);
            continue;
        }
        if (parse(part) is not T value)
        {
            bad = part;
            return false;
        }
        list.Add(value);
    }
    list = list.Distinct().ToList();
    // Text of nothing but commas and blanks has no parts to blame, so the whole of it is reported.
    if (list.Count == 0)
        bad = text;
    return list.Count > 0;
}

static int Simulate(List<SimConfig> configs, int games, int seed, int jobs, string? csvPath, bool shapeTables)
{
    // Written to a file, the tables keep their full width instead of the 80 columns of no terminal.
    if (Console.IsOutputRedirected)
        AnsiConsole.Profile.Width = 200;
    var runner = new SimRunner();
    using var cancel = new CancellationTokenSource();
    // Cancelling the event keeps the process alive, so the run can stop through the token and the
    // games done still be reported.
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        cancel.Cancel();
    };
    // Widened before multiplying: 9 pairs of 300,000,000 games make 2,700,000,000, more than an
    // int holds.
    long total = (long)configs.Count * games;
    var clock = Stopwatch.StartNew();
    SimGameResult[][]? results = null;
    Exception? failure = null;
    var work = new Thread(() =>
    {
        // An exception that escaped a plain thread would end the process, so it is kept for the
        // main thread to report.
        try
        {
            results = runner.Run(configs, games, seed, jobs, cancel: cancel.Token);
        }
        catch (Exception e)
        {
            failure = e;
        }
    });
    work.Start();

    AnsiConsole.Progress()
        .AutoClear(true)
        .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
        .Start(ctx =>
        {
            var task = ctx.AddTask($"{total:N0} games on {jobs} threads", maxValue: total);
            while (work.IsAlive)
            {
                task.Value = runner.GamesDone;
                Thread.Sleep(100);
            }
            // The last value polled may be 100 ms old, so the counter is read once more after the
            // worker ends.
            task.Value = runner.GamesDone;
        });
#pragma warning disable RS0030 // the simulation ends when its games do, and may rightly run for hours; Ctrl+C stops it
    work.Join();
#pragma warning restore RS0030
    clock.Stop();
    // When Run threw, results is still null, so both failures must return before the summaries use
    // it.
    if (failure is OperationCanceledException)
        return Fail($"Stopped after {runner.GamesDone:N0} of {total:N0} games.");
    if (failure != null)
        return Fail(failure.Message + (failure.InnerException is Exception inner ? "\n" + inner : ""));

    // This includes up to 100 ms of the progress loop's last sleep, so very short runs show rates
    // that are too low.
    double seconds = clock.Elapsed.TotalSeconds;
    AnsiConsole.MarkupLine(string.Create(CultureInfo.InvariantCulture,
        $"[bold]{total:N0} games, {runner.TurnsDone:N0} turns in {seconds:F1} s on {jobs} threads:[/] {total / seconds:N0} games/s, {runner.TurnsDone / seconds:N0} turns/s ({runner.TurnsDone / seconds / jobs:N0} turns/s per thread)"));

    var summaries = configs.Select((c, k) => new SimSummary(c, results![k])).ToList();
    AnsiConsole.Write(SummaryTable(summaries, seed));
    if (shapeTables)
    {
        var table = ShapeTableView.Load();
        foreach (var s in summaries)
            AnsiConsole.Write(ShapeTable(s, table));
    }
    if (csvPath != null)
    {
        WriteCsv(csvPath, configs, results!);
        AnsiConsole.MarkupLine($"One row per game in [bold]{Markup.Escape(csvPath)}[/].");
    }
    return 0;
}

static Table SummaryTable(List<SimSummary> summaries, int seed)
{
    var t = new Table().Title($"Per mode and policy (seeds {seed} up)");
    foreach (var h in new[] { "mode", "policy", "games", "score mean", "median", "p10", "p90", "max", "turns mean", "median", "lines/turn", "box turns", "redealt", "at bound" })
        t.AddColumn(new TableColumn(h).RightAligned());
    foreach (var s in summaries)
    {
        // Cells must keep the order of the headings above. The last share gets three decimals
        // because one would hide small values: 0.00002 shows as 0.002 %, not 0.0 %.
        t.AddRow(s.Config.Mode.ToString(), Policies.NameOf(s.Config.Policy), s.Games.ToString("N0", CultureInfo.InvariantCulture),
            F(s.ScoreMean, "N0"), F(s.ScoreMedian, "N0"), F(s.ScoreP10, "N0"), F(s.ScoreP90, "N0"), F(s.ScoreMax, "N0"),
            F(s.TurnsMean, "N1"), F(s.TurnsMedian, "N0"), F(s.LinesPerTurn, "F3"), Pct(s.BoxTurnShare), Pct(s.RedrawnShare), Pct(s.BoundShare, "P3"));
    }
    return t;
}

static Table ShapeTable(SimSummary s, ShapeTableView table)
{
    var t = new Table().Title($"{s.Config}: shapes dealt per level, dealt % / weight %");
    t.AddColumn("shape");
    int levels = s.Dealt.GetLength(0), shapes = s.Dealt.GetLength(1);
    var totals = new long[levels];
    for (int l = 0; l < levels; l++)
        for (int k = 0; k < shapes; k++)
            totals[l] += s.Dealt[l, k];
    // Only levels that dealt something get a column, which also keeps the division by totals[l]
    // below from being by zero.
    var used = Enumerable.Range(0, levels).Where(l => totals[l] > 0).ToList();
    foreach (int l in used)
        t.AddColumn(new TableColumn($"L{l + 1} ({totals[l]:N0})").RightAligned());
    var weights = used.ToDictionary(l => l, l => SimSummary.WeightShares(table, l));
    for (int k = 0; k < shapes; k++)
    {
        var row = new List<string> { table.ShapeName(k) };
        // Both figures are percentages within one level: 30 of 200 shapes dealt against a weight
        // share of 0.15 reads 15.0 / 15.0.
        foreach (int l in used)
            row.Add(string.Create(CultureInfo.InvariantCulture, $"{100.0 * s.Dealt[l, k] / totals[l],5:F1} / {100.0 * weights[l][k],4:F1}"));
        t.AddRow(row.ToArray());
    }
    return t;
}

static string F(double v, string format) => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);

// Takes a fraction, since the P format multiplies by 100: 0.125 becomes 12.5 %. NaN, a share with
// no value, becomes a dash.
static string Pct(double v, string format = "P1") => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);

static void WriteCsv(string path, List<SimConfig> configs, SimGameResult[][] results)
{
    // Made absolute first because a bare file name has an empty directory part, which
    // CreateDirectory rejects. An existing file is overwritten.
    var full = Path.GetFullPath(path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    using var w = new StreamWriter(full);
    w.WriteLine("mode,policy,game,seed,score,turns,lines,turns_with_lines,boxes,turns_with_boxes,full_deals,deals_redrawn,deals_at_bound");
    for (int k = 0; k < configs.Count; k++)
    {
        for (int i = 0; i < results[k].Length; i++)
        {
            var g = results[k][i];
            // Fields follow the header's order. The game number restarts at 0 for each pair, so it
            // identifies a row only together with mode and policy.
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{g.Mode},{Policies.NameOf(g.Policy)},{i},{g.Seed},{g.Score},{g.Turns},{g.Lines},{g.TurnsWithLines},{g.Boxes},{g.TurnsWithBoxes},{g.FullDeals},{g.DealsRedrawn},{g.DealsAtBound}"));
        }
    }
}
