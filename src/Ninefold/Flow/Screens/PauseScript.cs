using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Sound;
using Vector2 = System.Numerics.Vector2;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The pause panel: resume, restart, the sound and music switches, the store pages, quit. It also
/// owns the two switches and keeps every switch button's picture in step with them. Pausing does
/// not stop the game clock: the state blocks the tray and the panel covers the board.
/// </summary>
public sealed class PauseScript : Component
{
    public PanelGroup group = null!;

    /// <summary>The sound-effects switch on this panel and the one on the game-over screen; either may be left unset.</summary>
    public UiImage? soundIgame1;
    public UiImage? soundIgame2;
    public Sprite? soundOn;
    public Sprite? soundOff;

    /// <summary>The music switch on this panel, and a second one for another screen that wants it.</summary>
    public UiImage? soundBGIgame1;
    public UiImage? soundBGIgame2;
    public Sprite? soundBGOn;
    public Sprite? soundBGOff;

    /// <summary>The reduced-motion switch: its icon shows motion on (the default) or off.</summary>
    public UiImage? motionIcon;
    public Sprite? motionOn;
    public Sprite? motionOff;

    public bool isFading;

    /// <summary>The "Daily deal" pill, shown only while the score server has named the day's deal; the scene may leave it out.</summary>
    public SceneObject? dailyButton;

    /// <summary>What the pill starts: the score server's daily deal.</summary>
    public Action? dailyDeal;

    /// <summary>The pills under it, which step down to make room while it shows.</summary>
    public SceneObject[] belowDaily = Array.Empty<SceneObject>();

    public bool DailyOffered { get; private set; }

    /// <summary>Shows or withdraws the daily deal's pill: the card grows by one step and the pills under it make room.</summary>
    public void OfferDaily(bool offered)
    {
        // No pattern variables here: every local has its value where it is declared, so a one-line change still builds.
        UiRect? card = dailyButton?.Parent?.GetComponent<UiRect>();
        if (dailyButton == null || offered == DailyOffered || card == null)
            return;
        DailyOffered = offered;
        float half = (offered ? 1f : -1f) * ScreenLayout.DailyStep / 2f;
        foreach (var child in card.Object.Children)
        {
            UiRect? rect = child.GetComponent<UiRect>();
            if (rect == null)
                continue;
            bool below = Array.IndexOf(belowDaily, child) >= 0;
            rect.AnchoredPosition += new System.Numerics.Vector2(0f, below ? -half : half);
        }
        card.SizeDelta += new System.Numerics.Vector2(0f, 2f * half);
        // It grows downwards: its top stays clear of the score over it.
        card.AnchoredPosition -= new System.Numerics.Vector2(0f, half);
        card.FitSize = card.SizeDelta + 2f * System.Numerics.Vector2.Abs(card.AnchoredPosition) + ScreenLayout.CardMargin;
        dailyButton.SetActive(offered);
    }

    public void PreLoad() => CheckSound();

    public void Reset() => SetActive(false);

    public void SetActive(bool isActive)
    {
        group.Object.SetActive(isActive);
        if (!isActive)
            DuckMusic(false);
    }

    /// <summary>Applies both stored switches to the sound player and the buttons.</summary>
    public void CheckSound()
    {
        // Anything but 0 is on: a stored value the game never writes still means "not switched off".
        ApplySound(Settings.GetSound != 0);
        ApplyMusic(Settings.GetBGSound != 0);
    }

    public void SoundClick()
    {
        // Only an exact 1 is on here, so a stranger value is repaired to on rather than read as on and switched off.
        bool on = Settings.GetSound != 1;
        Settings.SetSound(on ? 1 : 0);
        ApplySound(on);
        // After the switch: heard when sound comes on, silent when it goes off.
        MainAudio.Instance?.PlaySound(TypeAudio.SoundClick);
    }

    public void SoundBGClick()
    {
        bool on = Settings.GetBGSound != 1;
        Settings.SetBGSound(on ? 1 : 0);
        ApplyMusic(on);
    }

    /// <summary>
    /// Applies the reduced-motion choice to the engine and the switch's icon: the player's own once
    /// made, before it the desktop's where it says one.
    /// </summary>
    public void CheckMotion()
    {
        if (Settings.HasKey(Settings.ReducedMotionKey))
        {
            ApplyMotion(Settings.GetReducedMotion != 0);
            return;
        }
        bool desktop = Engine.Services.DesktopMotion?.WantsLessMotion == true;
        if (desktop)
            Engine.Log.Message("Less motion, as the desktop asks.");
        ApplyMotion(desktop);
    }

    /// <summary>Less motion: decoration (bursts, sweeps, shakes) stays still; the game's own timings do not change.</summary>
    public void MotionClick()
    {
        // From what shows, which may be the desktop's: the press makes it the player's own.
        bool reduced = !Engine.ReducedMotion;
        Settings.SetReducedMotion(reduced ? 1 : 0);
        ApplyMotion(reduced);
        MainAudio.Instance?.PlaySound(TypeAudio.SoundClick);
    }

    private void ApplyMotion(bool reduced)
    {
        Engine.ReducedMotion = reduced;
        Show(motionIcon, reduced ? motionOff : motionOn);
    }

    /// <summary>The text size pill's label: "TEXT 125%".</summary>
    public UiText? textSizeLabel;

    /// <summary>The stored text size, one of <see cref="ScreenLayout.TextSizes"/>; anything else is the first, as made.</summary>
    public static int StoredTextSize()
    {
        int stored = Settings.GetTextSize;
        return Array.IndexOf(ScreenLayout.TextSizes, stored) >= 0 ? stored : ScreenLayout.TextSizes[0];
    }

    /// <summary>Applies the stored text size to every panel (from the next layout on) and to the pill.</summary>
    public void CheckTextSize() => ApplyTextSize(StoredTextSize());

    /// <summary>The pill: the next size, round to the first after the largest.</summary>
    public void TextSizeClick()
    {
        var sizes = ScreenLayout.TextSizes;
        int next = sizes[(Array.IndexOf(sizes, StoredTextSize()) + 1) % sizes.Length];
        Settings.SetTextSize(next);
        ApplyTextSize(next);
        Engine.Log.Message($"Text size {next} %.");
        MainAudio.Instance?.PlaySound(TypeAudio.SoundClick);
    }

    private void ApplyTextSize(int percent)
    {
        Engine.TextScale = percent / 100f;
        if (textSizeLabel != null)
            textSizeLabel.Text = ScreenLayout.TextSizeLabel(percent);
    }

    /// <summary>The header's pause button and the back key in game.</summary>
    public void PauseGame()
    {
        if (MainState.typePlay != MainState.TypePlay.Normal || MainState.state == MainState.State.Waiting || isFading)
            return;
        isFading = true;
        // A piece held while the panel comes up goes home: nothing may be dropped under the panel.
        MainObjControl.Instance?.planeViewCrt?.CancelDrag();
        OfferLinks();
        MainCanvas.Main.faderScript.FadeInPanelFix(group, OffFading);
        MainState.state = MainState.State.Pause;
        DuckMusic(true);
        MainAudio.Instance?.PlaySound(TypeAudio.SoundClick);
        Engine.Log.Message("Game paused.");
    }

    /// <summary>The resume button and the back key while paused.</summary>
    public void UnPause()
    {
        if (isFading)
            return;
        MainState.state = MainState.State.Ingame;
        isFading = true;
        MainCanvas.Main.faderScript.FadeOutPanelFix(group, Resumed);
        DuckMusic(false);
    }

    // The music steps back while the panel covers the game.
    private static void DuckMusic(bool ducked) => MainAudio.Instance?.DuckMusic(ducked);

    public void OffFading() => isFading = false;

    // The panel has gone and the board takes touches again.
    private void Resumed()
    {
        OffFading();
        Engine.Log.Message("Game resumed.");
    }

    /// <summary>Abandons the game in progress: the screen is covered while the next one is set up.</summary>
    public void Restart() => MainCanvas.Main.faderScript.Fade(MidleTryAgain);

    /// <summary>Asks before a game with points is given up; the game scene always sets it, a look-only scene has none.</summary>
    public LeaveQuestion? leaveQuestion;

    /// <summary>The RESTART button: a game with points is given up only once the player says so.</summary>
    public void RestartClick()
    {
        if (leaveQuestion != null)
            leaveQuestion.Ask(Restart);
        else
            Restart();
    }

    public void MidleTryAgain()
    {
        // Quitting right after a restart must not bring the abandoned game back.
        Settings.SetContinue(0);
        var canvas = MainCanvas.Main;
        canvas.ClearPlayField();
        canvas.faderScript.FadeInPanel(canvas.inGameScript.group, null);
        canvas.Reset(true);
    }

    public void Exit() => Engine.App.Quit();

    /// <summary>Opens the key card; a scene without one leaves the button idle.</summary>
    public Action? showKeys;

    public void KeysClick() => showKeys?.Invoke();

    /// <summary>Says on screen when an address cannot be opened; absent, only the log says it.</summary>
    public Notice? notice;

    /// <summary>The row of round buttons as built, and where each was placed; rate and more games are two of them.</summary>
    public SceneObject[] buttonRow = Array.Empty<SceneObject>();
    public Vector2[] buttonPlaces = Array.Empty<Vector2>();
    public SceneObject? rateButton;
    public SceneObject? moreButton;

    public void RateClick() => Open(StoreLinks.AppPage(Engine.App.PackageIdentifier));

    public void MoreClick() => Open(StoreLinks.DeveloperPage);

    /// <summary>Rate and more games show only with an address to lead to, and the row closes up around them.</summary>
    public void OfferLinks()
    {
        rateButton?.SetActive(StoreLinks.AppPage(Engine.App.PackageIdentifier) != null);
        moreButton?.SetActive(StoreLinks.DeveloperPage != null);
        ScreenWidgets.CloseUpRow(buttonRow, buttonPlaces, Array.ConvertAll(buttonRow, b => b.ActiveSelf));
    }

    private void Open(string? address)
    {
        if (address == null)
        {
            Engine.Log.Message("No address is set for this link; nothing is opened.");
            return;
        }
        if (!Engine.App.OpenUrl(address))
            notice?.CannotOpen(address);
    }

    private void ApplySound(bool on)
    {
        Show(soundIgame1, on ? soundOn : soundOff);
        Show(soundIgame2, on ? soundOn : soundOff);
        var audio = MainAudio.Instance;
        if (audio == null)
            return;
        if (on)
            audio.SoundOn();
        else
            audio.SoundOff();
    }

    private void ApplyMusic(bool on)
    {
        Show(soundBGIgame1, on ? soundBGOn : soundBGOff);
        Show(soundBGIgame2, on ? soundBGOn : soundBGOff);
        var audio = MainAudio.Instance;
        if (audio == null)
            return;
        if (on)
            audio.SoundBgOn();
        else
            audio.SoundBgOff();
    }

    private static void Show(UiImage? image, Sprite? sprite)
    {
        if (image != null)
            image.Sprite = sprite;
    }
}
