using System.Globalization;
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Platform;
using static Ninefold.Flow.ScreenWidgets;

namespace Ninefold.Flow;

/// <summary>
/// The leaderboard drawn by the game from the history of games played here: the best games of the
/// mode being played with their dates (the latest game marked), the player's figures in that mode,
/// and a chart of the last scores.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public SceneObject panel = null!;
    public UiText subtitle = null!;
    public UiText[] ranks = Array.Empty<UiText>();
    public UiText[] scores = Array.Empty<UiText>();
    public UiText[] dates = Array.Empty<UiText>();
    public UiText[] stats = Array.Empty<UiText>();
    public UiRect[] bars = Array.Empty<UiRect>();

    /// <summary>Where the rows would stand, when there are none to show.</summary>
    public UiText empty = null!;
    public IGameHistory? history;

    /// <summary>The player's name as the board shows it, and where a new one goes.</summary>
    public Func<string> playerName = () => "";
    public Action<string>? renamePlayer;

    public const int MaxNameLength = 20;

    private readonly System.Text.StringBuilder editedName = new();
    private bool editing;

    public bool IsShowing => panel.ActiveSelf;
    public bool IsEditingName => editing;

    /// <summary>A tap on the name: the player types a new one, Enter keeps it, a close leaves the old one.</summary>
    public void EditName()
    {
        if (renamePlayer == null || !IsShowing)
            return;
        editing = true;
        editedName.Clear().Append(playerName());
        ShowEditedName();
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
        bool changed = false;
        foreach (char c in Input.Typed)
        {
            // Letters, digits, spaces and marks; never a control character.
            if (!char.IsControl(c) && editedName.Length < MaxNameLength)
            {
                editedName.Append(c);
                changed = true;
            }
        }
        if (Input.KeyPressed(Key.Backspace) && editedName.Length > 0)
        {
            editedName.Length--;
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

    private void ShowEditedName() => subtitle.Text = "Name: " + editedName + "_";

    public void Show()
    {
        Fill();
        panel.SetActive(true);
    }

    public void Hide()
    {
        editing = false;
        panel.SetActive(false);
    }

    public void Fill()
    {
        var mode = PlayModeState.CURRENT_MODE;
        var name = playerName();
        subtitle.Text = name.Length > 0 ? $"{Modes.Label(mode)}  ·  {name}" : Modes.Label(mode);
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
            stats[2].Text = string.Format(c, "Best day {0}: {1:N0}", day.ToString("d MMM yyyy", c), s.BestDayTotal);
    }

    private void FillChart(IReadOnlyList<GameResult> recent)
    {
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
    }
}

/// <summary>Builds the leaderboard screen, hidden, with its rows and bars made once.</summary>
public static class LeaderboardScreenBuilder
{
    public static LeaderboardScreen Build(SceneObject canvas, ScreenArt art, IGameHistory? history, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = Stretched(canvas, "LeaderboardScreen");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);
        var card = Card(root, "Card", LeaderboardLayout.CardPosition, LeaderboardLayout.CardSize, art);
        Text(card, "Title", LeaderboardLayout.Title, LeaderboardLayout.TitlePosition, LeaderboardLayout.TitleSize,
            LeaderboardLayout.TitleFontSize, ScreenLayout.TitleColor);
        var screen = owner.AddComponent(new LeaderboardScreen { panel = root, history = history });
        Round(card, "CloseButton", LeaderboardLayout.ClosePosition, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, screen.Hide);
        // The mode and the player's name; a tap on it lets the player type another name.
        var nameHolder = Child(card, "NameButton", LeaderboardLayout.SubtitlePosition, LeaderboardLayout.LineSize);
        screen.subtitle = Fill(nameHolder, "Face", "", LeaderboardLayout.SubtitleFontSize, ScreenLayout.LabelColor);
        screen.subtitle.RaycastTarget = true;
        screen.subtitle.Object.AddComponent<Presentation.OnClickCanvasButton>().onClick.Add(screen.EditName);

        int n = LeaderboardLayout.Rows;
        screen.ranks = new UiText[n];
        screen.scores = new UiText[n];
        screen.dates = new UiText[n];
        for (int i = 0; i < n; i++)
        {
            var y = LeaderboardLayout.FirstRowPosition.Y - i * LeaderboardLayout.RowStep;
            screen.ranks[i] = Text(card, "Rank" + i, "", new Vector2(LeaderboardLayout.RankX, y), LeaderboardLayout.RankSize,
                LeaderboardLayout.RowFontSize, ScreenLayout.TitleColor);
            screen.scores[i] = Text(card, "Score" + i, "", new Vector2(LeaderboardLayout.ScoreX, y), LeaderboardLayout.ScoreSize,
                LeaderboardLayout.RowFontSize, ScreenLayout.TitleColor);
            screen.dates[i] = Text(card, "Date" + i, "", new Vector2(LeaderboardLayout.DateX, y), LeaderboardLayout.DateSize,
                LeaderboardLayout.RowFontSize, ScreenLayout.TitleColor);
        }
        var middle = LeaderboardLayout.FirstRowPosition - new Vector2(0f, (n - 1) * LeaderboardLayout.RowStep / 2f);
        screen.empty = Text(card, "Empty", "", middle, LeaderboardLayout.LineSize, LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
        screen.stats = new UiText[3];
        for (int i = 0; i < 3; i++)
        {
            screen.stats[i] = Text(card, "Stats" + i, "", LeaderboardLayout.StatsPosition - new Vector2(0f, i * LeaderboardLayout.StatsLineStep),
                LeaderboardLayout.LineSize, LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
        }

        Text(card, "ChartLabel", LeaderboardLayout.ChartLabel, LeaderboardLayout.ChartLabelPosition, LeaderboardLayout.LineSize,
            LeaderboardLayout.StatsFontSize, ScreenLayout.LabelColor);
        var chart = Child(card, "Chart", LeaderboardLayout.ChartPosition, LeaderboardLayout.ChartSize);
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
}
