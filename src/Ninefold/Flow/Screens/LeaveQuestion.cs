using Ninefold.Assets.Art;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Asks before a game with points is given up for a new one (RESTART, a new mode, the daily deal):
/// "Leave this game?" and the score that would be lost. STAY is the safe answer, where the keys
/// start and what the back key gives; LEAVE goes on with what was asked. A game without points
/// loses nothing, and nothing is asked.
/// </summary>
public sealed class LeaveQuestion : Component
{
    public SceneObject panel = null!;
    public UiText line = null!;

    /// <summary>The score header: the points at stake.</summary>
    public required InGameScript header;

    private Action? leave;

    public bool IsShowing => panel.ActiveSelf;

    /// <summary>A game in play or paused, with points: leaving it now loses something.</summary>
    public bool GameAtStake =>
        MainState.typePlay == MainState.TypePlay.Normal
        && MainState.state is MainState.State.Ingame or MainState.State.Pause
        && header.scoreInt > 0;

    /// <summary>Gives up the game by <paramref name="leaveGame"/>: at once when nothing is lost, else once the player says LEAVE.</summary>
    public void Ask(Action leaveGame)
    {
        ArgumentNullException.ThrowIfNull(leaveGame);
        if (!GameAtStake)
        {
            leaveGame();
            return;
        }
        // The card covers the buttons that ask; a call from elsewhere meanwhile is not asked on top.
        if (IsShowing)
            return;
        leave = leaveGame;
        line.Text = LeaveLayout.Line(header.scoreInt);
        panel.SetActive(true);
        Engine.Log.Message($"Asked before leaving a game of {header.scoreInt} points.");
    }

    /// <summary>LEAVE: the game is given up as asked.</summary>
    public void Leave()
    {
        if (!IsShowing)
            return;
        var go = leave;
        leave = null;
        panel.SetActive(false);
        Engine.Log.Message("The game is left.");
        go?.Invoke();
    }

    /// <summary>STAY, and the back key: the game goes on, whatever was asked is dropped.</summary>
    public void Stay()
    {
        if (!IsShowing)
            return;
        leave = null;
        panel.SetActive(false);
        Engine.Log.Message("The game goes on.");
    }
}

/// <summary>Builds the question under a screen canvas, hidden.</summary>
public static class LeaveQuestionBuilder
{
    public static LeaveQuestion Build(SceneObject canvas, ScreenArt art, SceneObject holder, InGameScript header)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(header);
        var question = holder.AddComponent(new LeaveQuestion { header = header });
        var root = Stretched(canvas, "LeaveQuestion");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(LeaveLayout.CoverOpacity);

        var card = Card(root, "Card", LeaveLayout.CardPosition, LeaveLayout.CardSize, art);
        Text(card, "Title", LeaveLayout.Title, LeaveLayout.TitlePosition, LeaveLayout.TitleSize, LeaveLayout.TitleFontSize, ScreenLayout.TitleColor);
        var line = Text(card, "Line", "", LeaveLayout.LinePosition, LeaveLayout.LineSize, LeaveLayout.LineFontSize, ScreenLayout.LabelColor);
        line.Bold = false;
        var stay = Pill(card, "StayButton", LeaveLayout.StayPosition, ScreenLayout.PrimaryColor, art.Icons.Play, LeaveLayout.StayLabel, art, question.Stay);
        // An Enter pressed before the question was read keeps the game.
        stay.Children[0].AddComponent<DefaultFocus>();
        Pill(card, "LeaveButton", LeaveLayout.LeavePosition, ScreenLayout.QuitColor, art.Icons.Restart, LeaveLayout.LeaveLabel, art, question.Leave);

        root.AddComponent(new PopOnShow { target = card });
        question.panel = root;
        question.line = line;
        root.SetActive(false);
        return question;
    }
}
