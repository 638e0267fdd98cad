using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>
/// A short message to the player in a strip at the bottom of the screen, where the banner goes: it
/// fades in, stays a few seconds and fades out. A new message replaces the one on show.
/// </summary>
public sealed class Notice : Component
{
    public const float FadeSeconds = 0.2f;
    public const float ShowSeconds = 3.5f;

    public PanelGroup group = null!;
    public UiText text = null!;

    /// <summary>A second, smaller line: an address, a reason.</summary>
    public UiText detail = null!;

    private Routine? showing;

    /// <summary>The address a player may copy with Ctrl+C while its notice shows; null for other notices.</summary>
    public string? Copyable { get; private set; }

    public const string CannotOpenMessage = "The browser could not be opened. Ctrl+C copies the address:";
    public const string CopiedMessage = "The address is copied: paste it into a browser.";
    public const string NotCopiedMessage = "The address could not be copied. It is:";

    /// <summary>The text shown last, for tools and tests.</summary>
    public string? Shown { get; private set; }

    public bool IsShowing => group.Object.ActiveSelf;

    public void Show(string message, string detailLine = "") => Show(message, detailLine, copyable: null);

    private void Show(string message, string detailLine, string? copyable)
    {
        Copyable = copyable;
        Shown = detailLine.Length > 0 ? message + " " + detailLine : message;
        text.Text = message;
        detail.Text = detailLine;
        StopRoutine(showing);
        group.Object.SetActive(true);
        showing = StartRoutine(PanelFade.InHoldOut(Time, group, FadeSeconds, ShowSeconds));
    }

    /// <summary>An address the system could not open: the player learns it, and can type it in by hand.</summary>
    public void CannotOpen(string address) => Show(CannotOpenMessage, address, address);

    /// <summary>Ctrl+C while an address shows: onto the clipboard, and the notice says so (and shows longer).</summary>
    protected internal override void OnFrame()
    {
        if (Copyable == null || !IsShowing || !Input.KeyPressed(Key.Copy))
            return;
        var address = Copyable;
        bool copied = Engine.App.CopyToClipboard(address);
        Engine.Log.Message(copied ? "The address was copied to the clipboard." : "The address could not be copied to the clipboard.");
        Show(copied ? CopiedMessage : NotCopiedMessage, address, copied ? null : address);
    }
}

/// <summary>Builds the notice strip: a dark rounded band with a message and, under it, a smaller line.</summary>
public static class NoticeBuilder
{
    /// <summary>The strip goes on the bottom edge of <paramref name="canvas"/>; give it a canvas drawn over the banner's.</summary>
    public static Notice Build(SceneObject canvas, ScreenArt art, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var strip = Child(canvas, "Notice", Vector2.Zero, new Vector2(0f, ScreenLayout.NoticeHeight));
        var stripRect = strip.GetComponent<UiRect>()!;
        // Along the bottom edge, the window's width less a margin either side.
        stripRect.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        stripRect.AnchoredPosition = new Vector2(0f, ScreenLayout.NoticeBottom + ScreenLayout.NoticeHeight / 2f);
        stripRect.SizeDelta = new Vector2(-2f * ScreenLayout.NoticeMargin, ScreenLayout.NoticeHeight);
        var group = strip.AddComponent<PanelGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        art.Primitives.AddRoundedPanel(strip, ScreenLayout.NoticeColor, ScreenLayout.NoticeCorner, takesPointer: false);
        var text = Line(strip, "Text", ScreenLayout.NoticeTextY, ScreenLayout.NoticeTextHeight, ScreenLayout.NoticeFontSize, ScreenLayout.TitleColor);
        var detail = Line(strip, "Detail", ScreenLayout.NoticeDetailY, ScreenLayout.NoticeDetailHeight, ScreenLayout.NoticeDetailFontSize,
            ScreenLayout.LabelColor);
        strip.SetActive(false);
        // The sequence lives on an object that stays shown, so hiding the strip never cuts it short.
        var host = owner ?? canvas.Engine.CreateObject("NoticeControl");
        return host.AddComponent(new Notice { group = group, text = text, detail = detail });
    }

    private static UiText Line(SceneObject strip, string name, float y, float height, float fontSize, Rgba color)
    {
        var line = Text(strip, name, "", new Vector2(0f, y), new Vector2(-2f * ScreenLayout.NoticeLineInset, height), fontSize, color);
        line.Object.GetComponent<UiRect>()!.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        line.Wrap = true;
        line.MinPixels = ScreenLayout.NoticeMinPixels;
        return line;
    }
}
