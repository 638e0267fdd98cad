using System.Globalization;
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Services.Desktop;

/// <summary>
/// Where both stand-in networks show their ads in the window: a banner strip at the bottom centre
/// and one full-window overlay for interstitials and rewarded videos. A full-window ad holds the
/// game under it: it takes every pointer and sends the game's pause, so a game in progress is
/// saved and the sound fades out as it does when the window goes away; closing it resumes, and
/// the sound fades back in to where the game had it (still ducked under the game-over screen).
/// </summary>
public sealed class AdScreen : Component
{
    private SceneObject banner = null!;
    private UiImage bannerCreative = null!;
    private SceneObject bannerHouse = null!;
    private UiText bannerText = null!;
    /// <summary>
    /// Compared by reference in HideBanner; null means that no banner shows.
    /// </summary>
    private object? bannerOwner;
    private Action? bannerClick;

    private SceneObject full = null!;
    private UiImage creative = null!;
    private SceneObject houseCard = null!;
    private UiText houseTitle = null!, houseLine1 = null!, houseLine2 = null!;
    private UiImage housePicture = null!;
    private UiImage[] tiles = Array.Empty<UiImage>();
    private SceneObject close = null!;
    private UiText countdown = null!;
    private SceneObject bar = null!;
    private UiImage barFill = null!;
    private ModeArt modeArt = null!;

    private Action? fullClick;
    private Action<bool>? fullEnded;
    private Routine? fullRun;
    private bool holding;

    /// <summary>Whether an interstitial or a rewarded video covers the window.</summary>
    public bool IsShowingFullScreen => fullEnded != null;

    /// <summary>Whether a banner strip shows, and whose.</summary>
    public bool IsShowingBanner => bannerOwner != null;

    public object? BannerOwner => bannerOwner;

    /// <summary>The countdown's text while a rewarded video runs.</summary>
    public string Countdown => countdown.Text;

    public static AdScreen Build(Engine engine, SceneObject? root, ScreenArt art, ModeArt modeArt)
    {
        var canvasObj = engine.CreateObject("AdCanvas", root);
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvas.Match = AdLayout.CanvasMatch;
        canvas.SortOrder = AdLayout.CanvasOrder;
        var screen = canvasObj.AddComponent<AdScreen>();
        screen.modeArt = modeArt;
        screen.BuildBanner(canvasObj, art);
        screen.BuildFull(canvasObj, art);
        return screen;
    }

    // ---- banner ----

    public void ShowBanner(object owner, AdLook look, Action? onClick)
    {
        // The latest caller takes the strip over without the former owner being told; a later
        // HideBanner from that former owner then changes nothing.
        bannerOwner = owner;
        bannerClick = onClick;
        // Both halves are switched on every call, so nothing of an earlier banner stays visible
        // under the new one.
        bannerCreative.Object.SetActive(look.Creative != null);
        bannerHouse.SetActive(look.Promo != null);
        if (look.Creative != null)
        {
            bannerCreative.Sprite = look.Creative;
            Fit(bannerCreative, look.Creative, AdLayout.BannerSize);
        }
        if (look.Promo != null)
            bannerText.Text = look.Promo.BannerLine;
        banner.SetActive(true);
    }

    /// <summary>Hides the banner if it is this owner's; another network's banner stays.</summary>
    public void HideBanner(object owner)
    {
        if (bannerOwner != owner)
            return;
        bannerOwner = null;
        bannerClick = null;
        bannerCreative.Sprite = null;
        banner.SetActive(false);
    }

    // ---- full-window ads ----

    /// <summary>An interstitial; its close control comes after a few seconds. False when another full-window ad is up.</summary>
    public bool ShowInterstitial(AdLook look, Action? onClick, Action onClosed)
    {
        // On a refusal neither callback is kept, so onClosed will not come and the caller has to
        // act on the false.
        if (IsShowingFullScreen)
            return false;
        Open(look, onClick, _ => onClosed());
        Engine.Log.Message("An interstitial is showing.");
        // The overlay is shared with rewarded videos, so what they switched on is switched off
        // here. InterstitialRun brings the control back; CloseFull called from code ends the ad
        // even before that.
        close.SetActive(false);
        countdown.Object.SetActive(false);
        bar.SetActive(false);
        fullRun = StartRoutine(InterstitialRun());
        return true;
    }

    /// <summary>A rewarded video with its countdown; it can be closed at any time, and only a run to the end counts.</summary>
    public bool ShowRewarded(AdLook look, float seconds, Action<bool> onEnded)
    {
        if (IsShowingFullScreen)
            return false;
        Open(look, null, onEnded);
        // No countdown reaches -1, so the first ShowCountdown writes its text even if the last
        // video stopped at the same number.
        shownSeconds = -1;
        Engine.Log.Message("A rewarded video is showing.");
        close.SetActive(true);
        countdown.Object.SetActive(true);
        bar.SetActive(true);
        fullRun = StartRoutine(RewardedRun(seconds));
        return true;
    }

    /// <summary>The close control, as a click on it does.</summary>
    public void CloseFull() => End(completed: false);

    /// <summary>
    /// Looks at the whole hierarchy, because the control's own switch can still be on while the
    /// overlay is hidden.
    /// </summary>
    public bool IsCloseShown => close.ActiveInHierarchy;

    /// <summary>
    /// Callers check IsShowingFullScreen first; opening over a running ad would overwrite its
    /// callback. The overlay is switched on last, once its content is set.
    /// </summary>
    private void Open(AdLook look, Action? onClick, Action<bool> onEnded)
    {
        fullClick = onClick;
        fullEnded = onEnded;
        creative.Object.SetActive(look.Creative != null);
        houseCard.SetActive(look.Promo != null);
        if (look.Creative != null)
        {
            creative.Sprite = look.Creative;
            Fit(creative, look.Creative, AdLayout.CreativeArea);
        }
        if (look.Promo is { } promo)
        {
            houseTitle.Text = promo.Title;
            houseLine1.Text = promo.Line1;
            houseLine2.Text = promo.Line2;
            // The board picture is drawn with the nine tiles, so the single picture is hidden for
            // it; any picture other than ReDeal gets the coin.
            housePicture.Object.SetActive(promo.Picture != HousePicture.Board);
            housePicture.Sprite = promo.Picture == HousePicture.ReDeal ? modeArt.ReDeal : modeArt.Coin;
            foreach (var tile in tiles)
                tile.Object.SetActive(promo.Picture == HousePicture.Board);
            // Puts back the colours that an earlier countdown may have left dimmed.
            for (int i = 0; i < tiles.Length; i++)
                tiles[i].Color = HouseAds.TileColor(i);
        }
        full.SetActive(true);
    }

    private IEnumerator<Wait> InterstitialRun()
    {
        // The pause goes out a frame later, not inside the click that asked for the ad.
        yield return Wait.Frame;
        HoldGame();
        // Real seconds, because the game has just been paused and the wait must not hang on its
        // clock. The routine then finishes and the ad stays up until it is closed.
        yield return Wait.RealSeconds(AdLayout.CloseDelaySeconds);
        close.SetActive(true);
        Engine.Log.Message("The ad's close control is shown.");
    }

    private IEnumerator<Wait> RewardedRun(float seconds)
    {
        // Elapsed time is measured from this one reading, not added up per frame, so slow frames
        // do not make the video longer.
        float start = Time.RealTime;
        ShowCountdown(seconds, seconds);
        yield return Wait.Frame;
        HoldGame();
        while (true)
        {
            float elapsed = Time.RealTime - start;
            if (elapsed >= seconds)
                break;
            ShowCountdown(seconds - elapsed, seconds);
            // The "video": the promotion's picture breathes while the board picture fills up.
            float pulse = 1f + 0.06f * MathF.Sin(elapsed * MathF.Tau * 0.8f);
            // The scale swings between 0.94 and 1.06, one breath every 1.25 seconds; End sets it
            // back to one.
            housePicture.Object.LocalScale = new Vector3(pulse, pulse, 1f);
            yield return Wait.Frame;
        }
        End(completed: true);
    }

    private int shownSeconds = -1;

    /// <summary>
    /// Both the bar and the tiles divide by total, so it has to be above zero.
    /// </summary>
    private void ShowCountdown(float left, float total)
    {
        // Rounds up, so 14.2 seconds left reads 15. The small subtraction keeps a hair over a
        // whole number, such as 14.00005, from reading 15 instead of 14.
        int whole = (int)MathF.Ceiling(left - 1e-4f);
        // A new text only when the number changes, not every frame.
        if (whole != shownSeconds || countdown.Text.Length == 0)
        {
            shownSeconds = whole;
            countdown.Text = "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s";
        }
        barFill.FillAmount = Math.Clamp(1f - left / total, 0f, 1f);
        // The board picture fills up as the video plays.
        int lit = (int)(tiles.Length * (1f - left / total)) + 1;
        // One tile is lit from the start and all nine near the end: with 7.5 of 15 seconds left, 9
        // * 0.5 is cut to 4, plus 1 gives 5 lit tiles.
        for (int i = 0; i < tiles.Length; i++)
            tiles[i].Color = HouseAds.TileColor(i).WithAlpha(i < lit ? 1f : 0.2f);
    }

    private void End(bool completed)
    {
        // Taken aside before the field is cleared. A second call finds null and returns, so the
        // callback runs once per ad.
        var ended = fullEnded;
        if (ended == null)
            return;
        fullEnded = null;
        fullClick = null;
        StopRoutine(fullRun);
        fullRun = null;
        creative.Sprite = null;
        housePicture.Object.LocalScale = Vector3.One;
        full.SetActive(false);
        // Does nothing if the ad was closed before its routine got to hold the game, so no resume
        // goes out without a pause.
        ReleaseGame();
        Engine.Log.Message(completed ? "The ad ran to its end." : "The ad was closed.");
        // Comes last, when the state is clear and the game released, so the callback may open
        // another full-window ad at once.
        ended(completed);
    }

    private void HoldGame()
    {
        if (holding)
            return;
        holding = true;
        // The sound player's own fade answers the pause; a volume set here would jump past it.
        Engine.SendAppPause(true);
    }

    private void ReleaseGame()
    {
        if (!holding)
            return;
        holding = false;
        Engine.SendAppPause(false);
    }

    /// <summary>
    /// Keeps the game from staying paused and quiet if this component goes while an ad is up; the
    /// ad's ended callback is not called on this path.
    /// </summary>
    protected internal override void OnRemoved() => ReleaseGame();

    /// <summary>Runs the action after some real seconds, on the main loop.</summary>
    public void After(float seconds, Action action) => StartRoutine(Delay(seconds, action));

    private static IEnumerator<Wait> Delay(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }

    // ---- building ----

    private void BuildBanner(SceneObject canvas, ScreenArt art)
    {
        banner = canvas.Engine.CreateObject("Banner", canvas);
        var rect = banner.AddComponent<UiRect>();
        // Anchors and pivot at the bottom centre make the strip stand on the lower edge of the
        // screen.
        rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = AdLayout.BannerSize;
        var back = banner.AddComponent<UiImage>();
        back.Color = AdLayout.BannerColor;
        back.RaycastTarget = true;
        // The field is read at the moment of the click, so this one listener serves each later
        // owner.
        banner.AddComponent<UiButton>().AddListener(() => bannerClick?.Invoke());
        bannerCreative = Picture(banner, "Creative", art.Primitives.RoundedSquare, Vector2.Zero, AdLayout.BannerSize, Rgba.White);
        bannerHouse = Stretched(banner, "House");
        Picture(bannerHouse, "Accent", art.Primitives.Circle, new Vector2(-AdLayout.BannerSize.X / 2f + 75f, 0f), new Vector2(90f), AdLayout.BannerAccent);
        Picture(bannerHouse, "Play", art.Icons.Play, new Vector2(-AdLayout.BannerSize.X / 2f + 75f, 0f), new Vector2(50f), Rgba.White);
        // The text box runs from -340 to 460, clear of the accent circle, which ends at -360.
        bannerText = Text(bannerHouse, "Line", "", new Vector2(60f, 0f), new Vector2(AdLayout.BannerSize.X - 160f, 100f), AdLayout.FontSize, Rgba.White);
        banner.SetActive(false);
    }

    private void BuildFull(SceneObject canvas, ScreenArt art)
    {
        full = Stretched(canvas, "FullScreenAd");
        // Made first, so that the pieces added after it are drawn on top.
        var cover = Cover(full, "Cover");
        cover.Color = AdLayout.CoverColor;

        creative = Picture(full, "Creative", art.Primitives.RoundedSquare, Vector2.Zero, AdLayout.CreativeArea, Rgba.White);
        creative.RaycastTarget = true;
        // Like the banner's listener, this looks up the current action on each click. The house
        // card gets no such button.
        creative.Object.AddComponent<UiButton>().AddListener(() => fullClick?.Invoke());

        houseCard = Card(full, "HouseCard", Vector2.Zero, new Vector2(900f, 1100f), art);
        houseTitle = Text(houseCard, "Title", "", new Vector2(0f, 400f), new Vector2(820f, 110f), AdLayout.TitleFontSize, Rgba.White);
        houseLine1 = Text(houseCard, "Line1", "", new Vector2(0f, -300f), new Vector2(820f, 70f), AdLayout.LineFontSize, ScreenLayout.LabelColor);
        houseLine2 = Text(houseCard, "Line2", "", new Vector2(0f, -370f), new Vector2(820f, 70f), AdLayout.LineFontSize, ScreenLayout.LabelColor);
        housePicture = Picture(houseCard, "Picture", modeArt.Coin, new Vector2(0f, 50f), new Vector2(380f), Rgba.White);
        tiles = new UiImage[9];
        for (int i = 0; i < tiles.Length; i++)
        {
            int r = i / 3, c = i % 3;
            // Row 0 is the top one. With steps of 130, tile 0 sits at (-130, 180) and tile 5 at
            // (130, 50); a size of 118 leaves gaps of 12, and the grid is centred where the single
            // picture sits.
            tiles[i] = Picture(houseCard, "Tile" + i, art.Primitives.RoundedSquare, new Vector2((c - 1) * 130f, 50f + (1 - r) * 130f),
                new Vector2(118f), HouseAds.TileColor(i));
        }

        var badge = Child(full, "Badge", Vector2.Zero, AdLayout.BadgeSize);
        // Replaces the zero position given on creation, since the helper takes no corner to
        // measure from.
        Anchor(badge, new Vector2(0f, 1f), AdLayout.BadgePosition);
        art.Primitives.AddRoundedPanel(badge, AdLayout.BadgeColor, AdLayout.BadgeSize.Y / 2f, takesPointer: false);
        Fill(badge, "Label", "AD", AdLayout.FontSize, AdLayout.BadgeTextColor);

        countdown = Text(full, "Countdown", "", Vector2.Zero, new Vector2(600f, 80f), AdLayout.FontSize, Rgba.White);
        Anchor(countdown.Object, new Vector2(0.5f, 1f), AdLayout.CountdownPosition);

        bar = Child(full, "Bar", Vector2.Zero, AdLayout.BarSize);
        Anchor(bar, new Vector2(0.5f, 0f), AdLayout.BarPosition);
        var track = bar.AddComponent<UiImage>();
        track.Color = AdLayout.BarTrackColor;
        track.RaycastTarget = false;
        var fillObj = Stretched(bar, "Fill");
        barFill = fillObj.AddComponent<UiImage>();
        barFill.Color = AdLayout.BarColor;
        barFill.RaycastTarget = false;

        var (closeHolder, _) = Round(full, "CloseButton", Vector2.Zero, AdLayout.CloseSize, AdLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, CloseFull);
        Anchor(closeHolder, new Vector2(1f, 1f), AdLayout.ClosePosition);
        close = closeHolder;
        full.SetActive(false);
    }

    /// <summary>
    /// Needs an object that already has a UiRect. Both anchors go to one point, so the size stays
    /// as it was and the position counts from there: (-90, -110) at the top right means 90 in and
    /// 110 down.
    /// </summary>
    private static void Anchor(SceneObject obj, Vector2 anchor, Vector2 position)
    {
        var rect = obj.GetComponent<UiRect>()!;
        rect.SetAnchors(anchor, anchor);
        rect.AnchoredPosition = position;
    }

    /// <summary>The whole picture inside the area, its shape kept.</summary>
    private static void Fit(UiImage image, Sprite sprite, Vector2 area)
    {
        float w = sprite.Source.Width, h = sprite.Source.Height;
        // The tighter side decides, and small pictures are enlarged too: 500 by 500 in an area of
        // 960 by 1400 gives min(1.92, 2.8), so 960 by 960.
        float scale = MathF.Min(area.X / w, area.Y / h);
        image.Object.GetComponent<UiRect>()!.SizeDelta = new Vector2(w * scale, h * scale);
    }
}
