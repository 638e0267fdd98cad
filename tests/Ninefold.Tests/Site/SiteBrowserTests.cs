/*
 * Drives a headless chromium over the site of a real score server and checks rank order, the
 * replay viewer's keyboard control, accessibility and the look of the pages. SiteFixture starts
 * the server, registers players, submits games and launches the browser once; the tests share all
 * of it and only read from the server. Where chromium is missing, ChromiumFact marks the tests as
 * skipped and the fixture leaves its server and browser unset. The viewer tests must wait for
 * data-ready before pressing keys or reading the board.
 */
using System.Net.Http.Json;
using Deque.AxeCore.Playwright;
using Microsoft.Playwright;
using Ninefold.Contracts;
using Ninefold.Tests.Server;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Site;

/// <summary>Skips, saying why, where the system's chromium is not installed: the tests never download a browser.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Executable = "/usr/bin/chromium";

    /// <summary>
    /// The attribute is constructed when tests are discovered, so the file check decides the skip
    /// before a test body runs. Leaving Skip unset lets the test run.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (!File.Exists(Executable))
            Skip = $"{Executable} is not installed (apt-get install chromium); the site's browser tests need it";
    }
}

/// <summary>A score server with three players' CLASSIC games and one daily game, and a chromium to look at its site.</summary>
public sealed class SiteFixture : IAsyncLifetime
{
    /// <summary>
    /// Server, Playwright and Browser stay null until InitializeAsync has run, and for good where
    /// chromium is missing.
    /// </summary>
    public ScoreServer Server { get; private set; } = null!;
    public IPlaywright Playwright { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;

    /// <summary>The players' names best first, as registered (markup in them must show as text), and their ids.</summary>
    public List<(string Name, string Id, int Score)> Ranked { get; } = new();

    public string TopGame { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // The fixture may be created even when its tests are skipped, so it must not fail without
        // the browser. DisposeAsync copes with what is left unset.
        if (!File.Exists(ChromiumFactAttribute.Executable))
            return;
        // A day whose deal is not CLASSIC: its daily game stays off the CLASSIC board.
        var day = new DateOnly(2026, 12, 24);
        while (new Ninefold.Server.DailyDeal(new byte[1]).For(day).Mode == "CLASSIC")
            day = day.AddDays(1);
        // The server's clock stands still at noon UTC, so the daily game belongs to the chosen day
        // however long the run takes.
        var noon = day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
        Server = await ScoreServer.Start(now: () => noon);
        var bob = await Server.Register("<b>Bob</b>");
        var cat = await Server.Register("Cat & \"Co\"");
        var ann = await Server.Register("Ann");
        // Each later game is made with the previous score as its limit, which fixes the ranking as
        // Bob, Cat, Ann whatever the tickets deal.
        var bobs = TicketedGames.Below(await Server.Ticket(bob.Token, "CLASSIC"), null);
        var cats = TicketedGames.Below(await Server.Ticket(cat.Token, "CLASSIC"), bobs.Score);
        var anns = TicketedGames.Below(await Server.Ticket(ann.Token, "CLASSIC"), cats.Score);
        // Sent worst first, so the order on the page is the board's, not the order they came in.
        foreach (var (who, record) in new[] { (ann, anns), (cat, cats), (bob, bobs) })
            await Server.Accepted(who.Token, record);
        // Ann's second game is a daily one, which gives the daily page an entry while the CLASSIC
        // board must still show three rows.
        await Server.Accepted(ann.Token, TicketedGames.Play(await Server.Ticket(ann.Token, null, daily: true)));
        // Best first, the reverse of the order of sending; the tests index this list by rank.
        Ranked.AddRange(new[] { (bob, bobs), (cat, cats), (ann, anns) }.Select(p => (p.Item1.Name, p.Item1.PlayerId, p.Item2.Score)));
        // Asked for after Bob's game was accepted, since the server has no id for it earlier. The
        // viewer tests replay this game.
        TopGame = await KeptGamesContract.GameOf(Server, "CLASSIC", bob.PlayerId);

        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.Executable,
            Headless = true,
            // The tests may run as root, where chromium's sandbox does not start.
            Args = new[] { "--no-sandbox" },
        });
    }

    public async Task<IPage> Open(string path, int width = 1280)
    {
        var page = await Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = width, Height = 900 } });
        var answer = await page.GotoAsync(new Uri(Server.Address, path).ToString());
        // The pattern also fails on a null answer, and the message names the path and status.
        Assert.True(answer is { Ok: true }, $"{path}: {answer?.Status}");
        return page;
    }

    /// <summary>
    /// Takes things down in the reverse of the order they were started: the browser first, then the
    /// driver, then the server its pages talk to. The null checks cover a start that returned early
    /// or failed halfway.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (Browser != null)
            await Browser.DisposeAsync();
        Playwright?.Dispose();
        if (Server != null)
            await Server.DisposeAsync();
    }
}

public sealed class SiteBrowserTests : IClassFixture<SiteFixture>
{
    private readonly SiteFixture site;

    public SiteBrowserTests(SiteFixture site) => this.site = site;

    /// <summary>
    /// Built on each read and not in a field initializer, as it needs the ids the fixture has
    /// gathered. Ranked[2] is Ann, the player with both a CLASSIC and a daily game; her id is
    /// escaped to stay a single path segment.
    /// </summary>
    private string[] Pages => new[]
    {
        "/", "/boards/CLASSIC", "/daily", "/players/" + Uri.EscapeDataString(site.Ranked[2].Id), "/games/" + site.TopGame,
    };

    [ChromiumFact]
    public async Task The_boards_page_lists_the_submitted_games_in_rank_order_with_names_as_text()
    {
        var page = await site.Open("/boards/CLASSIC");
        var rows = page.Locator("table.ranks tbody tr");
        Assert.Equal(3, await rows.CountAsync());
        for (int i = 0; i < 3; i++)
        {
            // Inner text is what the reader sees, so a name such as <b>Bob</b> matches only if its
            // markup was escaped. Scores are expected with invariant grouping, 1234 as 1,234.
            var cells = await rows.Nth(i).Locator("td").AllInnerTextsAsync();
            var (name, _, score) = site.Ranked[i];
            Assert.Equal(((i + 1).ToString(), name, score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), "Watch"),
                (cells[0].Trim(), cells[1].Trim(), cells[2].Trim(), cells[3].Trim()));
        }
        // A name with markup is text, not markup.
        Assert.Equal(0, await page.Locator("td.name b").CountAsync());
        // The boards need no script: the same rows come without one.
        var context = await site.Browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = false });
        // Scripting is switched off per browser context, so this page needs a context of its own;
        // disposing of that closes the page too.
        var plain = await context.NewPageAsync();
        await plain.GotoAsync(new Uri(site.Server.Address, "/boards/CLASSIC").ToString());
        Assert.Equal(3, await plain.Locator("table.ranks tbody tr").CountAsync());
        await context.DisposeAsync();
    }

    /// <summary>
    /// Reads the viewer's state from data attributes, not from its looks, in the form the frames
    /// endpoint uses: one string for the board and a plain number for the score.
    /// </summary>
    private static async Task<(string Board, int Score)> Shown(IPage page)
    {
        // Each value goes to the index in its cell's data-cell, so the string follows the board's
        // numbering and not the order of the elements.
        var cells = await page.Locator("#board .cell").EvaluateAllAsync<string[]>(
            "cells => { const b = []; for (const c of cells) b[Number(c.dataset.cell)] = c.dataset.v; return b; }");
        string score = (await page.Locator("#score").GetAttributeAsync("data-score"))!;
        return (string.Concat(cells), int.Parse(score, System.Globalization.CultureInfo.InvariantCulture));
    }

    [ChromiumFact]
    public async Task The_viewer_stepped_by_keyboard_to_the_end_shows_the_replay_s_final_board_and_score()
    {
        // The server's own frames are the expected values; the viewer has to show frame i after i
        // steps.
        var frames = (await site.Server.Client.GetFromJsonAsync($"/v1/games/{site.TopGame}/frames", GameJson.Default.GameFramesResponse))!.Frames;
        var page = await site.Open("/games/" + site.TopGame);
        await page.Locator("#viewer[data-ready=true]").WaitForAsync();
        Assert.Equal((frames[0].Board, frames[0].Score), await Shown(page));

        // From the page's start, Tab reaches the viewer's controls, each with a name.
        var names = new List<string>();
        // Stops once the last wanted control has been reached, or after 30 presses, so a focus
        // trap ends in a failed assert and not an endless loop.
        for (int i = 0; i < 30 && !names.Contains("To the end"); i++)
        {
            await page.Keyboard.PressAsync("Tab");
            names.Add(await page.EvaluateAsync<string>("document.activeElement.getAttribute('aria-label') || document.activeElement.textContent"));
        }
        Assert.Contains("Step forward", names);
        Assert.Contains("To the end", names);
        // Tabbing left the focus on a control, and the arrow keys below are meant for the viewer
        // itself.
        await page.Locator("#viewer").FocusAsync();

        int middle = frames.Count / 2;
        for (int i = 0; i < middle; i++)
            await page.Keyboard.PressAsync("ArrowRight");
        Assert.Equal((frames[middle].Board, frames[middle].Score), await Shown(page));
        // The slider's value is the frame's index and has to keep up with steps made by key.
        Assert.Equal(middle.ToString(), await page.Locator("#steps").InputValueAsync());
        await page.Keyboard.PressAsync("ArrowLeft");
        Assert.Equal(frames[middle - 1].Board, (await Shown(page)).Board);
        // The viewer stands at middle - 1, so frames.Count - middle presses reach the last frame
        // and four more follow. With 20 frames that is 14 presses where 10 are enough; the extra
        // ones must leave the last frame in place.
        for (int i = middle - 1; i < frames.Count + 3; i++)
            await page.Keyboard.PressAsync("ArrowRight");
        Assert.Equal((frames[^1].Board, frames[^1].Score), await Shown(page));
        Assert.Contains("Game over", await page.Locator("#status").InnerTextAsync());

        // Space plays and pauses; End and Home jump; the slider moves by its own keys.
        await page.Keyboard.PressAsync("Home");
        Assert.Equal(frames[0].Board, (await Shown(page)).Board);
        await page.Keyboard.PressAsync("Space");
        Assert.Equal("true", await page.Locator("#play").GetAttributeAsync("aria-pressed"));
        // Waits until playback has reached a frame with points, which proves it moves by itself
        // and needs no fixed delay.
        await page.Locator("#score[data-score]:not([data-score='0'])").WaitForAsync();
        await page.Keyboard.PressAsync("Space");
        Assert.Equal("false", await page.Locator("#play").GetAttributeAsync("aria-pressed"));
        await page.Keyboard.PressAsync("End");
        Assert.Equal((frames[^1].Board, frames[^1].Score), await Shown(page));
        // With the slider focused, Home and one ArrowRight must end on frame 1; a key acted on by
        // both slider and viewer would go one too far.
        await page.Locator("#steps").FocusAsync();
        await page.Keyboard.PressAsync("Home");
        await page.Keyboard.PressAsync("ArrowRight");
        Assert.Equal(frames[1].Board, (await Shown(page)).Board);
    }

    [ChromiumFact]
    public async Task Axe_finds_no_serious_violation_on_any_page_at_phone_and_desktop_width()
    {
        var found = new List<string>();
        // 390 stands for the phone and 1280 for the desktop, so layouts that change with width are
        // both examined.
        foreach (int width in new[] { 390, 1280 })
        {
            foreach (var path in Pages)
            {
                var page = await site.Open(path, width);
                // Game pages are examined once the viewer is ready, so that its finished controls
                // are part of the check.
                if (path.StartsWith("/games/", StringComparison.Ordinal))
                    await page.Locator("#viewer[data-ready=true]").WaitForAsync();
                var results = await page.RunAxe();
                // Violations of lower impact are let through. Each entry quotes at most three
                // offending elements to keep the message readable.
                found.AddRange(results.Violations.Where(v => v.Impact is "serious" or "critical")
                    .Select(v => $"{width} px {path}: {v.Id} ({v.Impact}) {v.Help} at {string.Join(", ", v.Nodes.Take(3).Select(n => n.Html))}"));
                await page.CloseAsync();
            }
        }
        // Asserted after all pages and widths, so one run reports the lot instead of stopping at
        // the first page.
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>Each page at phone and desktop width, for a person to look at: the folder is named on the console.</summary>
    [ChromiumFact]
    public async Task Screenshots_of_every_page_at_phone_and_desktop_width()
    {
        // A folder of this run's own: another user's or another copy's run may be taking its pictures too.
        string folder = Directory.CreateTempSubdirectory("ninefold-site-shots-").FullName;
        foreach (int width in new[] { 390, 1280 })
        {
            foreach (var path in Pages)
            {
                var page = await site.Open(path, width);
                // The first path segment names the picture: /boards/CLASSIC gives boards. The
                // segments differ between the pages, and the width is added, so no picture
                // overwrites another.
                string name = path == "/" ? "home" : path.Trim('/').Split('/')[0];
                if (name == "games")
                {
                    await page.Locator("#viewer[data-ready=true]").WaitForAsync();
                    await page.Locator("#viewer").FocusAsync();
                    // And the moment of a clear: the cleared blocks shrinking away where they stood.
                    var frames = (await site.Server.Client.GetFromJsonAsync($"/v1/games/{site.TopGame}/frames", GameJson.Default.GameFramesResponse))!.Frames;
                    // FindIndex gives -1 when no frame has a clear, which the assert below catches
                    // together with frame 0, a frame that no step leads to.
                    int clear = frames.ToList().FindIndex(f => f.Cleared.Count > 0);
                    Assert.True(clear > 0, "the game has no clear");
                    await page.Keyboard.PressAsync("Home");
                    for (int i = 0; i < clear; i++)
                        await page.Keyboard.PressAsync("ArrowRight");
                    // Counted straight after the step, while the ghosts are there: one for each
                    // cell the frame lists as cleared.
                    Assert.Equal(frames[clear].Cleared.Count, await page.Locator("#board .cell.cleared .ghost").CountAsync());
                    await page.Locator("#viewer").ScreenshotAsync(new LocatorScreenshotOptions { Path = Path.Combine(folder, $"games-clear-{width}.png") });
                    // Goes back to the start and 12 steps in, so the full-page picture shows a
                    // board in play and not the clear just taken.
                    await page.Keyboard.PressAsync("Home");
                    for (int i = 0; i < 12; i++)
                        await page.Keyboard.PressAsync("ArrowRight");
                }
                string file = Path.Combine(folder, $"{name}-{width}.png");
                await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
                // A picture of 1000 bytes or fewer is taken as a failed one; the content is left
                // for a person to judge.
                Assert.True(new FileInfo(file).Length > 1000, file);
                await page.CloseAsync();
            }
        }
    }
}
