using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the home panel: a card per mode, the one being played ringed, and a close cross.</summary>
public static class HomePanelBuilder
{
    /// <summary>The panel is left hidden; <see cref="GameModeDemo.ShowHomePanel"/> brings it.</summary>
    public static SceneObject Build(SceneObject canvas, GameModeDemo demo, ScreenArt art, ModeArt modeArt)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(demo);
        var root = Stretched(canvas, "HomePanel");
        root.AddComponent<PanelGroup>();
        // A menu, not a glance away from the game: the loader's night sky, with nothing showing through.
        var sky = Cover(root, "Cover");
        sky.Sprite = modeArt.Sky;
        sky.Color = Rgba.White;

        // Title, cross and cards in one block that grows, in a small window, as far as the window
        // lets it, rather than drawing the rules too small to read.
        var content = GrowingBlock(root, "Content", Vector2.Zero, ModeLayout.HomeContentSize, ModeLayout.HomeContentSize, art);

        Text(content, "Title", ModeLayout.HomeTitle, ModeLayout.HomeTitlePosition, ModeLayout.HomeTitleSize,
            ModeLayout.HomeTitleFontSize, ScreenLayout.TitleColor);
        Round(content, "CloseButton", ModeLayout.HomeClosePosition, ScreenLayout.CloseButtonSize, ScreenLayout.CloseIconSize,
            ScreenLayout.SecondaryColor, art.Icons.Close, art, demo.HideHomePanel);

        var marker = root.AddComponent<CurrentModeRing>();
        for (int i = 0; i < ModeLayout.Modes.Length; i++)
        {
            var (mode, name, rule, color) = ModeLayout.Modes[i];
            var holder = Child(content, name.Replace(" ", "") + "Card", new Vector2(0f, ModeLayout.ModeCardY[i]), ModeLayout.ModeCardSize);
            var ring = Stretched(holder, "Current");
            var ringRect = ring.GetComponent<UiRect>()!;
            ringRect.SizeDelta = new Vector2(2f * ModeLayout.CurrentRingWidth);
            Rounded(ring, art, ModeLayout.CurrentRingColor, ScreenLayout.CardCorner + ModeLayout.CurrentRingWidth, takesPointer: false);
            marker.rings[(int)mode] = ring;

            var face = Stretched(holder, "Face");
            Rounded(face, art, color, ScreenLayout.CardCorner, takesPointer: true);
            var button = face.AddComponent<OnClickCanvasButton>();
            // The keys start on the mode being played.
            face.AddComponent(new DefaultFocus { when = () => PlayModeState.CURRENT_MODE == mode });
            button.onClick.Add(() => demo.ChooseMode(mode));
            Text(face, "Name", name, ModeLayout.ModeNamePosition, ModeLayout.ModeNameSize, ModeLayout.ModeNameFontSize, ScreenLayout.TitleColor);
            Lines(face, "Rule", rule, ModeLayout.ModeTextPosition, ModeLayout.ModeTextSize, ModeLayout.ModeTextLineStep,
                ModeLayout.ModeTextFontSize, ModeLayout.ModeTextColor);
            if (mode == GAMEMODE.SUDOKUPLUS)
                Picture(face, "Coin", modeArt.Coin, ModeLayout.ModeCoinPosition, new Vector2(ModeLayout.ModeCoinSize), Rgba.White);
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>Lines of plain text, each centred on its own, stacked about <paramref name="middle"/>.</summary>
    internal static void Lines(SceneObject parent, string name, IReadOnlyList<string> lines, Vector2 middle, Vector2 size, float step,
        float fontSize, Rgba color)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var position = middle + new Vector2(0f, ((lines.Count - 1) / 2f - i) * step);
            var text = Text(parent, name + i, lines[i], position, size, fontSize, color);
            text.Bold = false;
        }
    }

    private static void Rounded(SceneObject obj, ScreenArt art, Rgba color, float corner, bool takesPointer) =>
        art.Primitives.AddRoundedPanel(obj, color, corner, takesPointer);
}

/// <summary>Rings the card of the mode being played each time the home panel comes up.</summary>
public sealed class CurrentModeRing : Component
{
    /// <summary>
    /// One slot per GAMEMODE value, indexed by it; a mode numbered 3 or above would need a longer
    /// array.
    /// </summary>
    public SceneObject?[] rings = new SceneObject?[3];

    protected internal override void OnShown() => Mark();

    /// <summary>
    /// Gives the copy its own array, so filling a slot in one leaves the other alone; the clone is
    /// shallow, so the objects in the slots are not duplicated.
    /// </summary>
    protected internal override void OnCopied(Component original) => rings = (SceneObject?[])rings.Clone();

    /// <summary>
    /// Empty slots are skipped. A mode change while the panel stays open moves the ring only when
    /// this is called again.
    /// </summary>
    public void Mark()
    {
        for (int i = 0; i < rings.Length; i++)
            rings[i]?.SetActive(i == (int)PlayModeState.CURRENT_MODE);
    }
}
