using System.Globalization;
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Contracts;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The leaderboard drawn by the game from the history of games played here: the best games of the
/// mode being played with their dates (the latest game marked), the player's figures in that mode,
/// and a chart of the last scores. With a score server, tabs set the world's board of the mode and
/// the day's board beside this computer's: the top, the player's rank and neighbours.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public enum Tab { Local, World, Today }

    public SceneObject panel = null!;
    public UiText subtitle = null!;
    public UiText[] ranks = Array.Empty<UiText>();
    public UiText[] scores = Array.Empty<UiText>();
    public UiText[] dates = Array.Empty<UiText>();
    public UiText[] stats = Array.Empty<UiText>();
    public UiRect[] bars = Array.Empty<UiRect>();

    /// <summary>The chart of the last scores and its label; on this computer's board only.</summary>
    public SceneObject? chart;
    public UiText? chartLabel;

    /// <summary>Where the rows would stand, when there are none to show.</summary>
    public UiText empty = null!;
    public IGameHistory? history;

    /// <summary>The player's name as the board shows it, and where a new one goes.</summary>
    public Func<string> playerName = () => "";
    public Action<string>? renamePlayer;

    public const int MaxNameLength = 20;

    /// <summary>Under an online board whose server has a site: what a tap on a name does.</summary>
    public const string WatchHint = "Tap a name to watch that game on the web.";

    /// <summary>While the name is typed, with an account at the server: removes it, at a second tap.</summary>
    public SceneObject? removeAccountButton;
    public UiText? removeAccountLabel;
    private bool removeAsked;

    /// <summary>Under an online board whose lines can be watched here as well.</summary>
    public const string WatchHereHint = "Play a line's game here; a name opens it on the web.";

    /// <summary>A line's WATCH: its game played in the window. Null: lines have no WATCH.</summary>
    public Action<string, BoardEntry>? watch;

    /// <summary>Each online row's WATCH button, shown beside a line with a player.</summary>
    public SceneObject[] watchButtons = Array.Empty<SceneObject>();

    // Left of the rank, inside the card.
    internal const float WatchXPosition = -388f, WatchButtonSize = 60f, WatchButtonIconSize = 34f;

    /// <summary>The score server's side; null or unconfigured shows this computer's board alone.</summary>
    public IOnlineBoards? online;

    /// <summary>The holders of this computer's rows and of the online rows, one shown at a time.</summary>
    public SceneObject? localRows;
    public SceneObject? onlineRows;
    public UiText[] onlineRanks = Array.Empty<UiText>();
    public UiText[] onlineNames = Array.Empty<UiText>();
    public UiText[] onlineScores = Array.Empty<UiText>();

    /// <summary>Loading, offline, an empty board: said where the online rows would stand.</summary>
    public UiText? onlineStatus;

    /// <summary>The three tabs (local, world, today) and their faces, coloured by the choice.</summary>
    public SceneObject[] tabs = Array.Empty<SceneObject>();
    public UiImage[] tabFaces = Array.Empty<UiImage>();

    private Tab tab;
    private BoardResponse? shownBoard;
    // The line each online row shows (null: a gap or nothing), for a tap on its name.
    private BoardEntry?[] rowLines = Array.Empty<BoardEntry?>();
    private int boardAsk;

    public Tab ShownTab => tab;

    /// <summary>The online board on show, once it arrived; for tools and tests.</summary>
    public BoardResponse? ShownBoard => shownBoard;

    private bool HasOnline => online is { State: not OnlineState.Off };

    private readonly System.Text.StringBuilder editedName = new();
    private bool editing;
    private int caret;
    private bool nameSelected;

    public bool IsShowing => panel.ActiveSelf;
    public bool IsEditingName => editing;

    /// <summary>The whole name is selected: what is typed next replaces it.</summary>
    public bool IsNameSelected => editing && nameSelected;

    /// <summary>Where the next letter goes, in the name being typed.</summary>
    public int Caret => caret;

    /// <summary>
    /// A tap on the name: the player types a new one, Enter keeps it, a close leaves the old one.
    /// The old name opens selected, so that typing replaces it rather than running on from it; a tap
    /// while typing puts the caret at the end (the game has no measure of the letters to put it
    /// under the pointer).
    /// </summary>
    public void EditName()
    {
        if (renamePlayer == null || !IsShowing)
            return;
        if (editing)
        {
            PutCaret(editedName.Length);
            ShowEditedName();
            return;
        }
        editing = true;
        removeAsked = false;
        if (removeAccountLabel != null)
            removeAccountLabel.Text = LeaderboardLayout.RemoveAccount;
        removeAccountButton?.SetActive(online?.PlayerId != null);
        editedName.Clear().Append(playerName());
        caret = editedName.Length;
        nameSelected = editedName.Length > 0;
        ShowEditedName();
    }

    /// <summary>
    /// The name panel's "Remove my account": the first tap asks again in the button's words, the
    /// second sends the removal; the board then shows what is left.
    /// </summary>
    public void RemoveAccount()
    {
        if (!editing || online?.PlayerId == null)
            return;
        if (!removeAsked)
        {
            removeAsked = true;
            removeAccountLabel!.Text = LeaderboardLayout.RemoveAccountConfirm;
            return;
        }
        editing = false;
        online.RemoveAccount(_ =>
        {
            if (IsShowing)
                Show();
        });
        Fill();
    }

    private void PutCaret(int at)
    {
        nameSelected = false;
        caret = Math.Clamp(at, 0, editedName.Length);
    }

    protected internal override void OnFrame()
    {
        if (!editing)
            return;
        if (!IsShowing)
        {
            editing = false;
            return;
        }
        bool changed = MoveCaret();
        foreach (char c in Input.Typed)
        {
            // Letters, digits, spaces and marks; never a control character.
            if (char.IsControl(c))
                continue;
            if (nameSelected)
                ClearName();
            if (editedName.Length < MaxNameLength)
                editedName.Insert(caret++, c);
            changed = true;
        }
        if (Input.KeyPressed(Key.Backspace))
        {
            if (nameSelected)
                ClearName();
            else if (caret > 0)
                editedName.Remove(--caret, 1);
            changed = true;
        }
        if (Input.KeyPressed(Key.Enter))
        {
            editing = false;
            var name = editedName.ToString().Trim();
            if (name.Length > 0)
                renamePlayer!(name);
            Fill();
            return;
        }
        if (changed)
            ShowEditedName();
    }

    // Left and right step a letter (from a selection, to its start or its end); up and Home go to
    // the start, down and End to the end.
    private bool MoveCaret()
    {
        int? to = null;
        if (Input.KeyPressed(Key.Left))
            to = nameSelected ? 0 : caret - 1;
        else if (Input.KeyPressed(Key.Right))
            to = nameSelected ? editedName.Length : caret + 1;
        else if (Input.KeyPressed(Key.Home) || Input.KeyPressed(Key.Up))
            to = 0;
        else if (Input.KeyPressed(Key.End) || Input.KeyPressed(Key.Down))
            to = editedName.Length;
        if (to is not int at)
            return false;
        PutCaret(at);
        return true;
    }

    private void ClearName()
    {
        editedName.Clear();
        caret = 0;
        nameSelected = false;
    }

    private void ShowEditedName()
    {
        if (nameSelected)
        {
            subtitle.Text = LeaderboardLayout.NamePrompt + editedName;
            subtitle.Color = LeaderboardLayout.SelectedNameColor;
            return;
        }
        var name = editedName.ToString();
        subtitle.Text = LeaderboardLayout.NamePrompt + name[..caret] + LeaderboardLayout.Caret + name[caret..];
        subtitle.Color = ScreenLayout.LabelColor;
    }

    public void Show()
    {
        // The world's board is what a player with a score server comes for.
        tab = HasOnline && online!.State != OnlineState.NoName ? Tab.World : Tab.Local;
        Fill();
        panel.SetActive(true);
    }

    /// <summary>A tab pressed: this computer's board, the world's board of the mode, or the day's board.</summary>
    public void ShowTab(Tab chosen)
    {
        if (!HasOnline || (chosen == Tab.Today && online!.Daily == null))
            return;
        tab = chosen;
        Fill();
    }

    protected internal override void OnFirstFrame()
    {
        if (online != null)
            online.Changed += OnOnlineChanged;
    }

    protected internal override void OnRemoved()
    {
        if (online != null)
            online.Changed -= OnOnlineChanged;
    }

    // A game the server just took, the day's deal learnt, the server back: the board on show follows.
    private void OnOnlineChanged()
    {
        if (IsShowing && !editing)
            Fill();
    }

    public void Hide()
    {
        editing = false;
        panel.SetActive(false);
    }

    /// <summary>The back key: a name being typed is dropped and the old one kept; otherwise the board closes.</summary>
    public void Back()
    {
        if (!editing)
        {
            Hide();
            return;
        }
        editing = false;
        Fill();
    }

    public void Fill()
    {
        removeAccountButton?.SetActive(false);
        var mode = PlayModeState.CURRENT_MODE;
        var name = playerName();
        // The day's board is of the day's deal, whatever mode the player is in.
        var shownMode = tab == Tab.Today && online?.Daily is DailyResponse day ? Modes.Label(day.Mode) : Modes.Label(mode);
        // No name yet: the line says where one is given.
        subtitle.Text = $"{shownMode}  ·  {(name.Length > 0 ? Shorten(name, LeaderboardLayout.NameShownLength) : LeaderboardLayout.NoPlayerName)}";
        subtitle.Color = ScreenLayout.LabelColor;
        FillTabs();
        if (tab != Tab.Local)
        {
            localRows?.SetActive(false);
            onlineRows?.SetActive(true);
            FillOnline();
            // The server keeps no run of the player's scores: this computer's chart is the local tab's alone.
            FillChart(Array.Empty<GameResult>());
            return;
        }
        localRows?.SetActive(true);
        onlineRows?.SetActive(false);
        var top = history?.Top(mode.ToString(), ranks.Length) ?? Array.Empty<GameResult>();
        var recent = history?.Recent(mode.ToString(), bars.Length) ?? Array.Empty<GameResult>();
        var latest = recent.Count > 0 ? recent[^1] : null;
        for (int i = 0; i < ranks.Length; i++)
        {
            bool has = i < top.Count;
            ranks[i].Text = has ? (i + 1).ToString(CultureInfo.InvariantCulture) : "";
            scores[i].Text = has ? top[i].Score.ToString("N0", CultureInfo.InvariantCulture) : "";
            dates[i].Text = has ? top[i].Ended.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "";
            var color = has && top[i] == latest ? LeaderboardLayout.OwnRowColor : ScreenLayout.TitleColor;
            ranks[i].Color = scores[i].Color = dates[i].Color = color;
        }
        FillStats(mode);
        FillChart(recent);
    }

    private void FillTabs()
    {
        bool shown = HasOnline;
        for (int i = 0; i < tabs.Length; i++)
        {
            // The day's tab is there once the server has named the day's deal.
            tabs[i].SetActive(shown && (i != (int)Tab.Today || online!.Daily != null));
            tabFaces[i].Color = i == (int)tab ? LeaderboardLayout.TabChosenColor : LeaderboardLayout.TabColor;
        }
    }

    private string? BoardName => tab switch
    {
        Tab.World => PlayModeState.CURRENT_MODE.ToString(),
        Tab.Today => online?.Daily?.Board,
        _ => null,
    };

    private void FillOnline()
    {
        var board = BoardName;
        // The same board asked for again (a game the server just took) stays up until the new one arrives.
        bool keep = shownBoard != null && shownBoard.Board == board;
        if (!keep)
        {
            ClearOnlineRows();
            foreach (var line in stats)
                line.Text = "";
            shownBoard = null;
        }
        var state = online!.State;
        string? why = state switch
        {
            OnlineState.BadAddress => LeaderboardLayout.BadAddress,
            OnlineState.WaitingForConsent => LeaderboardLayout.NoConsent,
            OnlineState.NoName or OnlineState.WaitingForName => LeaderboardLayout.NoName,
            _ => board == null ? LeaderboardLayout.NoDaily : null,
        };
        if (why != null)
        {
            ClearOnlineRows();
            shownBoard = null;
            SetStatus(why);
            return;
        }
        if (!keep)
            SetStatus(state == OnlineState.Offline ? LeaderboardLayout.Offline : LeaderboardLayout.Loading);
        int ask = ++boardAsk;
        var askedTab = tab;
        online.RequestBoard(board!, result =>
        {
            // An answer to an earlier question (another tab, a closed screen) is not shown.
            if (ask != boardAsk || askedTab != tab || !IsShowing)
                return;
            if (result is BoardResponse b)
                ShowBoard(b);
            else if (shownBoard == null)
                SetStatus(LeaderboardLayout.Offline);
        });
    }

    private void SetStatus(string text)
    {
        if (onlineStatus != null)
            onlineStatus.Text = text;
    }

    private void ClearOnlineRows()
    {
        Array.Clear(rowLines);
        for (int i = 0; i < onlineRanks.Length; i++)
            onlineRanks[i].Text = onlineNames[i].Text = onlineScores[i].Text = "";
        foreach (var button in watchButtons)
            button.SetActive(false);
    }

    private void ShowBoard(BoardResponse board)
    {
        shownBoard = board;
        if (rowLines.Length != onlineRanks.Length)
            rowLines = new BoardEntry?[onlineRanks.Length];
        ClearOnlineRows();
        // No pattern variables here: every local has its value where it is declared, so a one-line change still builds.
        BoardEntry? mine = board.You;
        Engine.Log.Message(mine != null
            ? string.Format(CultureInfo.InvariantCulture, "The {0} board shows {1}; the player is {2}.", board.Board, Players(board.Players), mine.Rank)
            : string.Format(CultureInfo.InvariantCulture, "The {0} board shows {1}.", board.Board, Players(board.Players)));
        var lines = Lines(board, onlineRanks.Length);
        SetStatus(lines.Count == 0 ? LeaderboardLayout.EmptyBoard : "");
        var me = board.You?.PlayerId ?? online?.PlayerId;
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < lines.Count && i < onlineRanks.Length; i++)
        {
            BoardEntry? e = lines[i];
            if (e == null)
            {
                onlineNames[i].Text = LeaderboardLayout.GapRow;
                onlineNames[i].Color = ScreenLayout.LabelColor;
                continue;
            }
            rowLines[i] = e;
            if (watch != null && i < watchButtons.Length)
                watchButtons[i].SetActive(true);
            onlineRanks[i].Text = e.Rank.ToString(c);
            onlineNames[i].Text = Shorten(e.Name, LeaderboardLayout.NameShownLength);
            onlineScores[i].Text = e.Score.ToString("N0", c);
            var color = me != null && e.PlayerId == me ? LeaderboardLayout.OwnRowColor : ScreenLayout.TitleColor;
            onlineRanks[i].Color = onlineNames[i].Color = onlineScores[i].Color = color;
        }
        if (stats.Length >= 2)
        {
            stats[0].Text = string.Format(c, "{0} board  ·  {1}", tab == Tab.Today ? "Today's" : "World", Players(board.Players));
            stats[1].Text = mine != null
                ? string.Format(c, "Your rank {0:N0}  ·  best {1:N0}", mine.Rank, mine.Score)
                : "Your games appear here once the server has them.";
        }
        if (stats.Length >= 3)
            stats[2].Text = lines.Count == 0 ? "" : watch != null ? WatchHereHint : online?.LinePage(board.Board, "") != null ? WatchHint : "";
    }

    /// <summary>
    /// A tap on an online row's name: the page of the game behind that line opens in the browser,
    /// where it plays move by move. Nothing for a gap row or an empty one.
    /// </summary>
    public void OpenLine(int row)
    {
        if (!IsShowing || row < 0 || row >= rowLines.Length || rowLines[row] is not BoardEntry line || shownBoard == null)
            return;
        if (online?.LinePage(shownBoard.Board, line.PlayerId) is not string page)
            return;
        if (!Engine.App.OpenUrl(page))
            Engine.Log.Warning($"The browser could not be opened for {page}.");
    }

    /// <summary>A row's WATCH: the game behind that line plays in the window. Nothing for a gap row or an empty one.</summary>
    public void WatchLine(int row)
    {
        if (!IsShowing || row < 0 || row >= rowLines.Length || rowLines[row] is not BoardEntry line || shownBoard == null)
            return;
        watch?.Invoke(shownBoard.Board, line);
    }

    /// <summary>
    /// The lines of an online board in <paramref name="rows"/> rows: the top alone while the player is
    /// among it (or not on the board), else as much of the top as leaves room, a gap (null) where
    /// ranks are skipped, and the player with the neighbours either side.
    /// </summary>
    public static List<BoardEntry?> Lines(BoardResponse board, int rows)
    {
        ArgumentNullException.ThrowIfNull(board);
        var lines = new List<BoardEntry?>();
        var you = board.You;
        if (you == null || board.Top.Any(e => e.PlayerId == you.PlayerId))
        {
            foreach (var e in board.Top.OrderBy(e => e.Rank).Take(rows))
                lines.Add(e);
            return lines;
        }
        var around = board.Neighbours.Append(you).GroupBy(e => e.Rank).Select(g => g.First()).OrderBy(e => e.Rank).ToList();
        // The player's own line always shows, with as many neighbours as there is room for.
        int aroundRows = Math.Min(around.Count, Math.Max(1, rows / 2 - 1));
        int at = around.IndexOf(you);
        int from = Math.Clamp(at - aroundRows / 2, 0, Math.Max(0, around.Count - aroundRows));
        var near = around.Skip(from).Take(aroundRows).ToList();
        int topRows = rows - near.Count - 1;
        foreach (var e in board.Top.OrderBy(e => e.Rank).Where(e => e.Rank < near[0].Rank).Take(topRows))
            lines.Add(e);
        if (lines.Count == 0 || lines[^1]!.Rank + 1 < near[0].Rank)
            lines.Add(null);
        lines.AddRange(near);
        return lines;
    }

    private static string Players(long n) => Counted(n, "player", "players");

    private static string Counted(long n, string one, string many) =>
        string.Format(CultureInfo.InvariantCulture, "{0:N0} {1}", n, n == 1 ? one : many);

    private static string Shorten(string text, int length) => text.Length <= length ? text : text[..(length - 1)].TrimEnd() + "…";

    private void FillStats(GAMEMODE mode)
    {
        foreach (var line in stats)
            line.Text = "";
        empty.Text = "";
        if (history == null)
        {
            empty.Text = LeaderboardLayout.NoHistory;
            return;
        }
        var s = history.Stats(mode.ToString());
        if (s.Games == 0)
        {
            empty.Text = LeaderboardLayout.NoGames;
            return;
        }
        var c = CultureInfo.InvariantCulture;
        stats[0].Text = string.Format(c, "Games {0:N0}   Best {1:N0}", s.Games, s.Best);
        stats[1].Text = string.Format(c, "Average {0:N0}   Median {1:N0}", s.Average, s.Median);
        if (s.BestDay is DateOnly day)
            stats[2].Text = string.Format(c, LeaderboardLayout.BestDay + " {0}: {1:N0}", day.ToString("d MMM yyyy", c), s.BestDayTotal);
    }

    /// <summary>The chart and its label over the last scores; none without a score to chart.</summary>
    private void FillChart(IReadOnlyList<GameResult> recent)
    {
        chart?.SetActive(recent.Count > 0);
        if (chartLabel != null)
        {
            chartLabel.Object.SetActive(recent.Count > 0);
            chartLabel.Text = recent.Count == 1 ? LeaderboardLayout.LastScore : string.Format(CultureInfo.InvariantCulture, LeaderboardLayout.LastScores, recent.Count);
        }
        int max = 1;
        foreach (var g in recent)
            max = Math.Max(max, g.Score);
        var size = LeaderboardLayout.ChartSize;
        float width = size.X / bars.Length;
        for (int i = 0; i < bars.Length; i++)
        {
            // The newest game at the right; older ones to its left, as many as there are.
            int k = recent.Count - bars.Length + i;
            bool has = k >= 0;
            float h = has ? MathF.Max(4f, size.Y * recent[k].Score / max) : 0f;
            var bar = bars[i];
            bar.Object.SetActive(has);
            bar.SizeDelta = new Vector2(width * 0.7f, h);
            bar.AnchoredPosition = new Vector2(-size.X / 2f + width * (i + 0.5f), -size.Y / 2f + h / 2f);
        }
    }

    private static class Modes
    {
        public static string Label(GAMEMODE mode) => mode switch
        {
            GAMEMODE.CLASSIC => "CLASSIC",
            GAMEMODE.SUDOKUPLUS => "SUDOKU PLUS",
            _ => "SUDOKU",
        };

        /// <summary>A mode as the server names it; one this game does not know is shown as given, not as another.</summary>
        public static string Label(string mode) =>
            Enum.GetNames<GAMEMODE>().Contains(mode, StringComparer.Ordinal) ? Label(Enum.Parse<GAMEMODE>(mode)) : mode.ToUpperInvariant();
    }
}

/// <summary>Builds the leaderboard screen, hidden, with its rows and bars made once.</summary>
public static class LeaderboardScreenBuilder
{
    /// <param name="online">The score server's side; with one, tabs stand over the rows and the online rows are made too.</param>
    public static LeaderboardScreen Build(SceneObject canvas, ScreenArt art, IGameHistory? history, SceneObject owner, IOnlineBoards? online = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = Stretched(canvas, "LeaderboardScreen");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);
        var card = Card(root, "Card", LeaderboardLayout.CardPosition, LeaderboardLayout.CardSize, art);
        Text(card, "Title", LeaderboardLayout.Title, LeaderboardLayout.TitlePosition, LeaderboardLayout.TitleSize,
            LeaderboardLayout.TitleFontSize, ScreenLayout.TitleColor);
        var screen = owner.AddComponent(new LeaderboardScreen { panel = root, history = history, online = online });
        Round(card, "CloseButton", LeaderboardLayout.ClosePosition, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, screen.Hide);
        // The mode and the player's name; a tap on it lets the player type another name.
        var nameHolder = Child(card, "NameButton", LeaderboardLayout.SubtitlePosition, LeaderboardLayout.LineSize);
        screen.subtitle = Fill(nameHolder, "Face", "", LeaderboardLayout.SubtitleFontSize, ScreenLayout.LabelColor);
        screen.subtitle.RaycastTarget = true;
        screen.subtitle.Object.AddComponent<Presentation.OnClickCanvasButton>().onClick.Add(screen.EditName);
        if (online != null)
        {
            var remove = Child(card, "RemoveAccountButton", LeaderboardLayout.RemoveAccountPosition, LeaderboardLayout.RemoveAccountSize);
            var face = Stretched(remove, "Face");
            art.Primitives.AddRoundedPanel(face, LeaderboardLayout.TabColor, LeaderboardLayout.TabSize.Y / 2f);
            face.AddComponent<Presentation.OnClickCanvasButton>().onClick.Add(screen.RemoveAccount);
            screen.removeAccountLabel = Fill(face, "Label", LeaderboardLayout.RemoveAccount, LeaderboardLayout.TabFontSize, ScreenLayout.IconColor);
            screen.removeAccountLabel.Align = TextAlign.Center;
            screen.removeAccountLabel.Wrap = true;
            remove.SetActive(false);
            screen.removeAccountButton = remove;
        }

        bool tabbed = online != null;
        float firstY = tabbed ? LeaderboardLayout.TabbedFirstRowY : LeaderboardLayout.FirstRowPosition.Y;
        float step = tabbed ? LeaderboardLayout.TabbedRowStep : LeaderboardLayout.RowStep;
        var local = Stretched(card, "LocalRows");
        screen.localRows = local;
        int n = LeaderboardLayout.Rows;
        screen.ranks = new UiText[n];
        screen.scores = new UiText[n];
        screen.dates = new UiText[n];
        for (int i = 0; i < n; i++)
        {
            var y = firstY - i * step;
            screen.ranks[i] = Text(local, "Rank" + i, "", new Vector2(LeaderboardLayout.RankX, y), LeaderboardLayout.RankSize,
                LeaderboardLayout.RowFontSize, ScreenLayout.TitleColor);
            screen.scores[i] = Text(local, "Score" + i, "", new Vector2(LeaderboardLayout.ScoreX, y), LeaderboardLayout.ScoreSize,
                LeaderboardLayout.RowFontSize, ScreenLayout.TitleColor);
            screen.dates[i] = Text(local, "Date" + i, "", new Vector2(LeaderboardLayout.DateX, y), LeaderboardLayout.DateSize,
                LeaderboardLayout.RowFontSize, ScreenLayout.TitleColor);
        }
        var middle = new Vector2(0f, firstY - (n - 1) * step / 2f);
        screen.empty = Text(local, "Empty", "", middle, LeaderboardLayout.StatusSize, LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
        screen.empty.Wrap = true;
        if (tabbed)
            BuildOnline(card, art, screen, firstY, step, middle);
        screen.stats = new UiText[3];
        for (int i = 0; i < 3; i++)
        {
            screen.stats[i] = Text(card, "Stats" + i, "", LeaderboardLayout.StatsPositions[i],
                LeaderboardLayout.TwoLinesSize, LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
            screen.stats[i].Wrap = true;
        }

        screen.chartLabel = Text(card, "ChartLabel", "", LeaderboardLayout.ChartLabelPosition, LeaderboardLayout.LineSize,
            LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
        var chart = Child(card, "Chart", LeaderboardLayout.ChartPosition, LeaderboardLayout.ChartSize);
        screen.chart = chart;
        art.Primitives.AddRoundedPanel(chart, LeaderboardLayout.ChartBackColor, 16f, takesPointer: false);
        screen.bars = new UiRect[LeaderboardLayout.ChartBars];
        for (int i = 0; i < screen.bars.Length; i++)
        {
            var bar = Child(chart, "Bar" + i, Vector2.Zero, Vector2.One);
            art.Primitives.AddRoundedPanel(bar, LeaderboardLayout.ChartColor, 4f, takesPointer: false);
            screen.bars[i] = bar.GetComponent<UiRect>()!;
        }
        root.AddComponent(new PopOnShow { target = card });
        root.SetActive(false);
        return screen;
    }

    private static void BuildOnline(SceneObject card, ScreenArt art, LeaderboardScreen screen, float firstY, float step, Vector2 middle)
    {
        var labels = new[] { LeaderboardLayout.LocalTab, LeaderboardLayout.WorldTab, LeaderboardLayout.TodayTab };
        var which = new[] { LeaderboardScreen.Tab.Local, LeaderboardScreen.Tab.World, LeaderboardScreen.Tab.Today };
        screen.tabs = new SceneObject[labels.Length];
        screen.tabFaces = new UiImage[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            var tab = which[i];
            var holder = Child(card, labels[i] + "Tab", LeaderboardLayout.TabPositions[i], LeaderboardLayout.TabSize);
            var face = Stretched(holder, "Face");
            screen.tabFaces[i] = art.Primitives.AddRoundedPanel(face, LeaderboardLayout.TabColor, LeaderboardLayout.TabSize.Y / 2f);
            face.AddComponent<Presentation.OnClickCanvasButton>().onClick.Add(() => screen.ShowTab(tab));
            Fill(face, "Label", labels[i], LeaderboardLayout.TabFontSize, ScreenLayout.IconColor).Align = TextAlign.Center;
            holder.SetActive(false);
            screen.tabs[i] = holder;
        }
        var rows = Stretched(card, "OnlineRows");
        screen.onlineRows = rows;
        int n = LeaderboardLayout.Rows;
        screen.onlineRanks = new UiText[n];
        screen.onlineNames = new UiText[n];
        screen.onlineScores = new UiText[n];
        screen.watchButtons = new SceneObject[n];
        float font = LeaderboardLayout.OnlineRowFontSize;
        for (int i = 0; i < n; i++)
        {
            var y = firstY - i * step;
            screen.onlineRanks[i] = Text(rows, "Rank" + i, "", new Vector2(LeaderboardLayout.RankX, y), LeaderboardLayout.RankSize, font, ScreenLayout.TitleColor);
            screen.onlineNames[i] = Text(rows, "Name" + i, "", new Vector2(LeaderboardLayout.NameX, y), LeaderboardLayout.NameSize, font, ScreenLayout.TitleColor);
            // A tap on a name opens that game's page on the score server's site.
            int row = i;
            screen.onlineNames[i].RaycastTarget = true;
            screen.onlineNames[i].Object.AddComponent<Presentation.OnClickCanvasButton>().onClick.Add(() => screen.OpenLine(row));
            screen.watchButtons[i] = Round(rows, "Watch" + i, new Vector2(LeaderboardScreen.WatchXPosition, y), LeaderboardScreen.WatchButtonSize,
                LeaderboardScreen.WatchButtonIconSize, ScreenLayout.PrimaryColor, art.Icons.Play, art, () => screen.WatchLine(row)).Holder;
            screen.watchButtons[i].SetActive(false);
            screen.onlineScores[i] = Text(rows, "Score" + i, "", new Vector2(LeaderboardLayout.OnlineScoreX, y), LeaderboardLayout.OnlineScoreSize, font,
                ScreenLayout.TitleColor);
        }
        screen.onlineStatus = Text(rows, "Status", "", middle, LeaderboardLayout.StatusSize, LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
        screen.onlineStatus.Wrap = true;
        var videoCoins = Text(rows, "VideoCoins", LeaderboardLayout.VideoCoins, LeaderboardLayout.VideoCoinsPosition, LeaderboardLayout.VideoCoinsSize,
            LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
        videoCoins.Wrap = true;
        rows.SetActive(false);
    }
}
