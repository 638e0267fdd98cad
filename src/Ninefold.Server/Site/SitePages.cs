/*
 * Serves the public web site: HTML put together on the server for each request, and the two static
 * files the pages use. A page handler reads the score store and the game archive, writes its
 * content into an Html builder in page order, and passes it to Page, which adds the head,
 * navigation, footer and response headers; NotFound takes the same way. BoardTable writes the
 * ranking tables for the home, board and daily pages. Outside values go in through Text, Attr or
 * Link, since Raw encodes nothing. The only thing kept between requests is the static files'
 * bytes, guarded by a lock.
 */
using System.Globalization;
using System.Reflection;
using Ninefold.Replay;
using Ninefold.Server.Games;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Site;

/// <summary>
/// The public site, written by the server on each request: the world boards, today's board and the
/// daily archive, a player's page, and a game's page with its viewer. The boards are plain HTML;
/// only the viewer runs a script, served with the style sheet from the program's own resources.
/// </summary>
public static class SitePages
{
    /// <summary>
    /// The home page shows only the head of each board; the board's own page goes down to
    /// GameKeeper.KeptPerBoard.
    /// </summary>
    private const int HomeLines = 10;
    private const int RecentGames = 20;
    /// <summary>
    /// The order here is the order of the home page's cards, the rows on a player's page and the
    /// navigation. Each name must be one GameReplayer.IsMode accepts, or its link leads to a 404,
    /// and must hold no space, as it becomes part of an element id.
    /// </summary>
    private static readonly string[] Modes = { "CLASSIC", "SUDOKU", "SUDOKUPLUS" };

    /// <summary>
    /// The pages write these paths by hand in their links, so a changed route must be changed in
    /// Page, BoardTable, WatchLink, LineGame and the handlers' own links too.
    /// </summary>
    public static void MapSite(this WebApplication app)
    {
        app.MapGet("/", Home);
        app.MapGet("/boards/{board}", BoardPage);
        app.MapGet("/daily", DailyPage);
        app.MapGet("/players/{id}", PlayerPage);
        app.MapGet("/games/{id}", GamePage);
        app.MapGet("/boards/{board}/players/{playerId}", LineGame);
        app.MapGet("/site/{file}", Static);
    }

    // ---- pages ----

    private static async Task<IResult> Home(HttpContext context, IScoreStore store, IGameArchive archive, DailyDeal daily, ServerClock clock)
    {
        var cancel = context.RequestAborted;
        var h = new Html().Raw("<h1>World boards</h1><div class=\"boards\">");
        foreach (var mode in Modes)
        {
            // The id ties the section to its heading for screen readers, as in "h-CLASSIC". Ids
            // must stay unique on the page; the card for today uses "h-today".
            h.Raw("<section class=\"card\"").Attr("aria-labelledby", "h-" + mode).Raw("><h2").Attr("id", "h-" + mode).Raw(">").Text(mode).Raw("</h2>");
            // Awaited one after another because all tables write into the same builder: run side
            // by side, their markup would mix.
            await BoardTable(h, mode, HomeLines, store, archive, cancel);
            h.Raw("<p class=\"more\">").Link("/boards/" + mode, $"The whole {mode} top 100").Raw("</p></section>");
        }
        // The deal is taken once, so the heading's mode and the table's board belong to the same
        // day even if midnight passes in between.
        var today = daily.For(clock.Today);
        h.Raw("<section class=\"card\" aria-labelledby=\"h-today\"><h2 id=\"h-today\">Today: ").Text(today.Mode).Raw("</h2>");
        await BoardTable(h, today.Board, HomeLines, store, archive, cancel);
        h.Raw("<p class=\"more\">").Link("/daily", "Today's board and the days before").Raw("</p></section></div>");
        // No navigation entry has the address "/", so nothing is marked as current on the home
        // page.
        return Page(context, "World boards", "/", h);
    }

    private static async Task<IResult> BoardPage(HttpContext context, string board, IScoreStore store, IGameArchive archive, DailyDeal dailyDeal)
    {
        var cancel = context.RequestAborted;
        string title;
        string current;
        if (GameReplayer.IsMode(board))
        {
            title = board + " world board";
            // Must equal the navigation's address for this board letter for letter, as Page
            // compares the two to mark the entry.
            current = "/boards/" + board;
        }
        else if (board.StartsWith(DailyDeal.BoardPrefix, StringComparison.Ordinal) && DailyDeal.ParseDay(board[DailyDeal.BoardPrefix.Length..]) is DateOnly day)
        {
            // The day's mode is worked out again from the date by DailyDeal, so a board of any
            // past day gets its title without a lookup in the storage. All daily boards share the
            // TODAY entry in the navigation.
            title = $"Daily deal of {DailyDeal.DayText(day)}: {dailyDeal.For(day).Mode}";
            current = "/daily";
        }
        else
        {
            // The name comes straight from the address; NotFound writes it through Text, which
            // encodes it.
            return NotFound(context, $"There is no board \"{board}\".");
        }
        // Counts everyone on the board, not just the lines shown: with 1,250 players the page says
        // "1,250 players" above a table of the top ones. Only exactly 1 takes the singular, so an
        // empty board reads "0 players".
        long players = await store.CountAsync(board, cancel);
        var h = new Html().Raw("<h1>").Text(title).Raw("</h1><p class=\"sub\">").Text(players).Raw(players == 1 ? " player" : " players").Raw("</p><section class=\"card wide\" aria-label=\"The top 100\">");
        // The label above and texts on other pages spell out "top 100", so they have to follow if
        // KeptPerBoard changes.
        await BoardTable(h, board, GameKeeper.KeptPerBoard, store, archive, cancel);
        h.Raw("</section>");
        return Page(context, title, current, h);
    }

    private static async Task<IResult> DailyPage(HttpContext context, IScoreStore store, IGameArchive archive, DailyDeal daily, ServerClock clock)
    {
        var cancel = context.RequestAborted;
        var today = daily.For(clock.Today);
        var h = new Html().Raw("<h1>Today's deal: ").Text(today.Mode).Raw("</h1><p class=\"sub\">").Text(today.Date)
            .Raw(", the same deals for every player; each player's first game of the day counts.</p>")
            .Raw("<section class=\"card wide\" aria-labelledby=\"h-today\"><h2 id=\"h-today\">Today's board</h2>");
        // Writes today's ranks into the section opened above; the tag that closes it comes after,
        // so the call cannot be moved on its own.
        await BoardTable(h, today.Board, GameKeeper.KeptPerBoard, store, archive, cancel);
        h.Raw("</section><section class=\"card wide\" aria-labelledby=\"h-days\"><h2 id=\"h-days\">The days before</h2>")
            .Raw("<table><caption>The daily boards of the last ").Text(GameKeeper.DailyDays).Raw(" days</caption><thead><tr><th scope=\"col\">Day</th><th scope=\"col\">Mode</th><th scope=\"col\" class=\"num\">Players</th></tr></thead><tbody>");
        // Starts at 1 because today, which would be 0, has its own table above. Each turn makes
        // one count in the storage, so a larger DailyDays makes the page slower to build.
        for (int back = 1; back <= GameKeeper.DailyDays; back++)
        {
            var day = daily.For(clock.Today.AddDays(-back));
            long players = await store.CountAsync(day.Board, cancel);
            // A day without players keeps its row and link with a 0. The board name is the
            // server's own, so it goes into the path without escaping.
            h.Raw("<tr><td>").Link("/boards/" + day.Board, day.Date).Raw("</td><td>").Text(day.Mode).Raw("</td><td class=\"num\">").Text(players).Raw("</td></tr>");
        }
        h.Raw("</tbody></table></section>");
        return Page(context, "Today's deal", "/daily", h);
    }

    private static async Task<IResult> PlayerPage(HttpContext context, string id, IScoreStore store, IGameArchive archive)
    {
        var cancel = context.RequestAborted;
        // The id from the address serves only for this lookup; what follows uses the stored
        // player's own id and name.
        if (await store.FindPlayerAsync(id, cancel) is not Player player)
            return NotFound(context, "There is no such player.");
        var h = new Html().Raw("<h1>").Text(player.Name).Raw("</h1><section class=\"card wide\" aria-labelledby=\"h-best\"><h2 id=\"h-best\">Best per mode</h2>")
            .Raw("<table><caption>").Text(player.Name).Raw("'s best game in each mode</caption><thead><tr><th scope=\"col\">Mode</th><th scope=\"col\" class=\"num\">Rank</th><th scope=\"col\" class=\"num\">Score</th><th scope=\"col\">Game</th></tr></thead><tbody>");
        foreach (var mode in Modes)
        {
            h.Raw("<tr><th scope=\"row\">").Text(mode).Raw("</th>");
            // There are three outcomes for a mode: no line on the board gives dashes, a line whose
            // game is kept gives a link, and a line without a kept game says so. The last is
            // possible because scores stay on a board beyond the top places whose games are kept.
            if (await store.FindAsync(mode, player.Id, cancel) is Ranked line)
            {
                h.Raw("<td class=\"num\">").Text(line.Rank).Raw("</td><td class=\"num\">").Text(line.Score).Raw("</td><td>");
                if (await archive.GameOnBoardAsync(mode, player.Id, cancel) is string game)
                    WatchLink(h, game, player.Name);
                else
                    h.Raw("<span class=\"muted\">not kept</span>");
                h.Raw("</td></tr>");
            }
            else
            {
                h.Raw("<td class=\"num\">–</td><td class=\"num\">–</td><td><span class=\"muted\">no game yet</span></td></tr>");
            }
        }
        h.Raw("</tbody></table></section><section class=\"card wide\" aria-labelledby=\"h-recent\"><h2 id=\"h-recent\">Recent games</h2>");
        // The loop below writes the games as they come and does not sort, so the caption's "latest
        // first" depends on the archive's order.
        var games = await archive.GamesOfAsync(player.Id, RecentGames, cancel);
        // An empty list is normal for a player who has scores but no kept game, so the page
        // explains it and shows no empty table.
        if (games.Count == 0)
        {
            h.Raw("<p>No game of this player's is kept: the server keeps the games of the top 100 and the daily games.</p>");
        }
        else
        {
            h.Raw("<table><caption>").Text(player.Name).Raw("'s kept games, the latest first</caption><thead><tr><th scope=\"col\">Played (UTC)</th><th scope=\"col\">Mode</th><th scope=\"col\" class=\"num\">Score</th><th scope=\"col\">Game</th></tr></thead><tbody>");
            foreach (var g in games)
            {
                // Daily is null for an ordinary game, which shows just its mode; a daily one reads
                // like "SUDOKU, daily" followed by its day.
                h.Raw("<tr><td class=\"when\">").Text(When(g.Played)).Raw("</td><td>").Text(g.Daily == null ? g.Mode : $"{g.Mode}, daily {g.Daily}")
                    .Raw("</td><td class=\"num\">").Text(g.Score).Raw("</td><td>");
                WatchLink(h, g.Id, player.Name);
                h.Raw("</td></tr>");
            }
            h.Raw("</tbody></table>");
        }
        h.Raw("</section>");
        // Null as the current address matches no navigation entry, so none is marked.
        return Page(context, player.Name, null, h);
    }

    private static async Task<IResult> GamePage(HttpContext context, string id, IScoreStore store, IGameArchive archive)
    {
        var cancel = context.RequestAborted;
        // Find is shared with the game endpoints, so the page and the JSON answer agree on which
        // ids exist.
        if (await GameEndpoints.Find(archive, id, cancel) is not KeptGame game)
            return NotFound(context, "There is no such game: the server keeps the games of the top 100 and the daily games of the last weeks.");
        // The kept game holds the player's id; the name and the readable record are taken from
        // this response.
        var shown = await GameEndpoints.Response(game, store, cancel);
        string what = game.Daily == null ? game.Mode : $"daily {game.Daily} ({game.Mode})";
        // Score and steps go through the numeric Text, which groups digits: 12345 is shown as
        // 12,345. The player's id is escaped for the path first, and Link then encodes the whole
        // address for the attribute.
        var h = new Html().Raw("<h1>").Text(shown.Name).Raw("'s ").Text(what).Raw(" game: ").Text(game.Score).Raw("</h1><p class=\"sub\">Played ").Text(When(game.Played))
            .Raw(" UTC, ").Text(shown.Record.Steps.Count).Raw(" steps. ").Link("/players/" + Uri.EscapeDataString(game.PlayerId), "More of " + shown.Name + "'s games").Raw("</p>");
        // The viewer's script gets what it needs, the address of the frames and the mode, from
        // data attributes: the policy set in Page allows no inline script that could carry them.
        // Without JavaScript the noscript part still leads to the record.
        h.Raw("<section class=\"viewer card\" id=\"viewer\" aria-labelledby=\"h-viewer\"").Attr("data-frames", "/v1/games/" + game.Id + "/frames")
            .Attr("data-mode", game.Mode).Raw(">")
            .Raw("<h2 id=\"h-viewer\" class=\"visually-hidden\">The game, move by move</h2>")
            .Raw("<noscript><p>The viewer needs JavaScript. The record itself: ").Link("/v1/games/" + game.Id, "/v1/games/" + game.Id).Raw("</p></noscript>")
            .Raw("""
                <div class="scorebar"><span class="label">Score</span> <output id="score" aria-live="off">0</output></div>
                <div class="stage">
                  <div id="board" class="grid" role="img" aria-label="The board"></div>
                  <div id="tray" class="tray" role="img" aria-label="The tray"></div>
                </div>
                <p id="status" class="status" aria-live="polite">Loading the game…</p>
                <div class="controls" role="group" aria-label="Viewer controls">
                  <button type="button" id="first" aria-label="To the start" aria-keyshortcuts="Home"><svg viewBox="0 0 24 24" aria-hidden="true"><path d="M6 5h2v14H6zM20 5v14L9 12z"/></svg></button>
                  <button type="button" id="back" aria-label="Step back" aria-keyshortcuts="ArrowLeft"><svg viewBox="0 0 24 24" aria-hidden="true"><path d="M18 5v14L7 12z"/></svg></button>
                  <button type="button" id="play" class="main" aria-label="Play" aria-keyshortcuts="Space"><svg viewBox="0 0 24 24" aria-hidden="true"><path class="i-play" d="M7 4v16l13-8z"/><path class="i-pause" d="M6 4h4v16H6zM14 4h4v16h-4z"/></svg></button>
                  <button type="button" id="next" aria-label="Step forward" aria-keyshortcuts="ArrowRight"><svg viewBox="0 0 24 24" aria-hidden="true"><path d="M6 5v14l11-7z"/></svg></button>
                  <button type="button" id="last" aria-label="To the end" aria-keyshortcuts="End"><svg viewBox="0 0 24 24" aria-hidden="true"><path d="M16 5h2v14h-2zM4 5v14l11-7z"/></svg></button>
                  <label class="speed">Speed <select id="speed"><option value="0.5">½×</option><option value="1" selected>1×</option><option value="2">2×</option><option value="4">4×</option><option value="8">8×</option></select></label>
                </div>
                <div class="slider"><label for="steps">Step</label><input type="range" id="steps" min="0" max="0" value="0" step="1"></div>
                <p class="keys">Keys: Space plays and pauses, ← and → step, Home and End go to the start and the end.</p>
                """)
            .Raw("</section><section class=\"card wide\" aria-labelledby=\"h-open\"><h2 id=\"h-open\">Play it yourself</h2><p>Games count on these boards when Ninefold sends them to this server. Start the game with</p><p><code>")
            .Text("ninefold --leaderboard-url " + SiteAddress(context)).Raw("</code></p><p>and open LEADERBOARD: WORLD and TODAY show these boards.</p></section>")
            .Raw("<script src=\"/site/viewer.js\" defer></script>");
        // The title is built as plain text, so the score stands without grouping here, 12345 and
        // not 12,345. Page encodes the title, including the name in it.
        return Page(context, $"{shown.Name}'s game: {game.Score}", null, h);
    }

    /// <summary>
    /// The page of the game behind a player's line on a board: what the game opens for a line of its
    /// leaderboard, which knows the board and the player but not the game's id.
    /// </summary>
    private static async Task<IResult> LineGame(HttpContext context, string board, string playerId, IGameArchive archive)
    {
        // The board's name is not checked on its own: an unknown board, an unknown player and a
        // line whose game is not kept all end in the same 404.
        if (await archive.GameOnBoardAsync(board, playerId, context.RequestAborted) is not string id)
            return NotFound(context, "No game is kept for that line: the server keeps the games of the top 100 and the daily games of the last weeks.");
        // A temporary redirect, the default here. The game behind a line can change when the
        // player does better, so a browser must not remember the target for good.
        return Results.Redirect("/games/" + Uri.EscapeDataString(id));
    }

    // ---- parts ----

    private static async Task BoardTable(Html h, string board, int lines, IScoreStore store, IGameArchive archive, CancellationToken cancel)
    {
        // Ranks count from 1 and both ends are included, so lines = 10 asks for ranks 1 to 10.
        var top = await store.RangeAsync(board, 1, lines, cancel);
        // An empty board ends here, before the archive is read, with a sentence in place of a
        // table that has only a header.
        if (top.Count == 0)
        {
            h.Raw("<p class=\"empty\">No games yet.</p>");
            return;
        }
        // One read brings the kept games of the whole board, keyed by player id, where asking per
        // line would take up to a hundred reads.
        var games = await archive.GamesOnBoardAsync(board, cancel);
        h.Raw("<table class=\"ranks\"><caption class=\"visually-hidden\">").Text(board).Raw(": rank, player, score, game</caption><thead><tr><th scope=\"col\" class=\"num\">Rank</th><th scope=\"col\">Player</th><th scope=\"col\" class=\"num\">Score</th><th scope=\"col\">Game</th></tr></thead><tbody>");
        foreach (var line in top)
        {
            // The id is escaped for the path here and the result encoded for the attribute in
            // Link. Both are needed: a slash would break the path, a quote the markup.
            h.Raw("<tr><td class=\"num\">").Text(line.Rank).Raw("</td><td class=\"name\">").Link("/players/" + Uri.EscapeDataString(line.PlayerId), line.Name)
                .Raw("</td><td class=\"num\">").Text(line.Score).Raw("</td><td>");
            // A line whose game is not kept leaves its cell empty; the cell itself is still
            // written, so the columns stay aligned.
            if (games.TryGetValue(line.PlayerId, out var game))
                WatchLink(h, game, line.Name);
            h.Raw("</td></tr>");
        }
        h.Raw("</tbody></table>");
    }

    /// <summary>
    /// Every visible text is just "Watch", so the label names the player for those who hear the
    /// links one after another. Written by hand because Link has no way to set a class.
    /// </summary>
    private static void WatchLink(Html h, string game, string name) =>
        h.Raw("<a class=\"watch\"").Attr("href", "/games/" + Uri.EscapeDataString(game)).Attr("aria-label", $"Watch {name}'s game").Raw(">Watch</a>");

    /// <summary>
    /// Formats the time without converting it, so the caller must pass UTC, which the pages state
    /// beside it. The invariant culture keeps the digits and the colon the same on every machine:
    /// five past nine in the evening gives 21:05.
    /// </summary>
    private static string When(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>This server's address as the request reached it (behind a trusted proxy, as the proxy forwarded it).</summary>
    private static string SiteAddress(HttpContext context) => $"{context.Request.Scheme}://{context.Request.Host}/";

    /// <summary>
    /// Gives the visitor the whole site page, with navigation and a way back, but with status 404,
    /// so that clients and search engines do not take it for content. The reason may quote the
    /// address and is therefore written as text.
    /// </summary>
    private static IResult NotFound(HttpContext context, string why) =>
        Page(context, "Not found", null, new Html().Raw("<h1>Not found</h1><p>").Text(why).Raw("</p><p>").Link("/", "The world boards").Raw("</p>"), StatusCodes.Status404NotFound);

    /// <summary>
    /// Every HTML answer of the site passes through here, so a change to the head, the navigation
    /// or the headers reaches all pages at once.
    /// </summary>
    private static IResult Page(HttpContext context, string title, string? current, Html main, int status = StatusCodes.Status200OK)
    {
        var h = new Html().Raw("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>")
            .Text(title).Raw(" · Ninefold</title><link rel=\"stylesheet\" href=\"/site/site.css\"></head><body><a class=\"skip\" href=\"#main\">Skip to the content</a>")
            .Raw("<header class=\"top\"><a class=\"brand\" href=\"/\">NINEFOLD</a><nav aria-label=\"Boards\"><ul>");
        // The modes come first, then the daily board. Each pair holds the address and the text
        // shown for it.
        foreach (var (href, text) in Modes.Select(m => ("/boards/" + m, m)).Append(("/daily", "TODAY")))
        {
            h.Raw("<li><a").Attr("href", href);
            // An exact comparison: "/boards/CLASSIC" marks CLASSIC, while null or "/" marks
            // nothing.
            if (href == current)
                h.Raw(" aria-current=\"page\"");
            h.Raw(">").Text(text).Raw("</a></li>");
        }
        // The content goes in raw because its values were encoded as it was written; passing it
        // through Text would encode it a second time and show the tags as text.
        h.Raw("</ul></nav></header><main id=\"main\">").Raw(main.ToString()).Raw("</main><footer><p>Ninefold, a calm block puzzle. Scores count only when the server has replayed the game move by move.</p></footer></body></html>");
        // Set before the result is returned, as headers can no longer change once the body is
        // being sent. The policy also blocks inline scripts, inline styles and style attributes,
        // so new markup has to put these into the two files under /site.
        var headers = context.Response.Headers;
        // Names are outside input: encoded in the page, and no script but the site's own may run.
        headers.ContentSecurityPolicy = "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data:; object-src 'none'; base-uri 'none'; frame-ancestors 'none'";
        headers.XContentTypeOptions = "nosniff";
        // The full address of a page is passed on only within the site; other sites that a link
        // leads to get no referrer.
        headers["Referrer-Policy"] = "same-origin";
        return Results.Content(h.ToString(), "text/html; charset=utf-8", statusCode: status);
    }

    // ---- the style sheet and the viewer's script ----

    private static readonly Dictionary<string, string> StaticFiles = new(StringComparer.Ordinal)
    {
        ["site.css"] = "text/css; charset=utf-8",
        ["viewer.js"] = "text/javascript; charset=utf-8",
    };

    /// <summary>
    /// Filled on a file's first request and kept while the process runs. Dictionary allows no
    /// reading during a write, so reads take the lock as well.
    /// </summary>
    private static readonly Dictionary<string, byte[]> StaticBytes = new(StringComparer.Ordinal);

    private static IResult Static(HttpContext context, string file)
    {
        // This table is the list of what may be served: a name not in it gets 404 before any
        // resource is looked up, whatever else the program has embedded.
        if (!StaticFiles.TryGetValue(file, out var type))
            return Results.NotFound();
        byte[] bytes;
        // If two first requests for a file meet, one reads the resource while the other waits and
        // then finds the bytes. The work inside is short and happens once per file, so a plain
        // lock is enough.
        lock (StaticBytes)
        {
            if (!StaticBytes.TryGetValue(file, out bytes!))
            {
                // A missing resource throws before anything is stored, so the next request tries
                // again and fails the same way instead of serving an empty file.
                using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("site/" + file)
                    ?? throw new InvalidOperationException($"The site's {file} is not among the program's resources.");
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                // The same array serves all later answers, so it must not be changed after this.
                StaticBytes[file] = bytes = copy.ToArray();
            }
        }
        // The addresses carry no version, so after an update a browser may use the old style sheet
        // or script for up to five minutes (300 seconds). New pages should still work with the
        // previous script for that long.
        context.Response.Headers.CacheControl = "public, max-age=300";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Bytes(bytes, type);
    }
}
