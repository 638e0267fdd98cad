using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the loader's screen: the night sky, a 3 × 3 of blocks, the game's name and the bar.</summary>
public static class LoaderScreenBuilder
{
    public sealed class Parts
    {
        public required SceneObject Root { get; init; }
        public required PanelGroup Group { get; init; }
        public required UiImage Track { get; init; }
        public required UiImage Fill { get; init; }
    }

    /// <param name="sortOrder">Above the game's canvas, so the loader fades out over the opened game.</param>
    public static Parts Build(Engine engine, PrimitiveArt primitives, ModeArt modeArt, int sortOrder = 100)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var root = engine.CreateObject("Loading");
        root.AddComponent<UiCanvas>().SortOrder = sortOrder;
        var group = root.AddComponent<PanelGroup>();

        var sky = Stretched(root, "Sky").AddComponent<UiImage>();
        sky.Sprite = modeArt.Sky;
        // Takes the pointer: nothing under the loader is pressed while it shows.
        sky.RaycastTarget = true;

        // The logo, the name and the bar shrink together when a very wide window leaves too little height.
        var content = Child(root, "Content", Vector2.Zero, ModeLayout.LoaderContentSize);
        content.GetComponent<UiRect>()!.FitSize = ModeLayout.LoaderContentSize;
        var logo = Child(content, "Logo", ModeLayout.LogoPosition, new Vector2(3f * ModeLayout.LogoCell + 2f * ModeLayout.LogoGap));
        float step = ModeLayout.LogoCell + ModeLayout.LogoGap;
        for (int i = 0; i < 9; i++)
        {
            int r = i / 3, c = i % 3;
            var (cr, cg, cb) = BlockArt.Colors[ModeLayout.LogoColors[i]];
            Picture(logo, "Block" + i, primitives.RoundedSquare, new Vector2((c - 1) * step, (1 - r) * step),
                new Vector2(ModeLayout.LogoCell), Rgba.FromBytes(cr, cg, cb));
        }
        ParticleLooks.LogoTwinkle(logo, primitives.Sparkle, 1.5f * ModeLayout.LogoCell + ModeLayout.LogoGap);
        Text(content, "Name", ModeLayout.GameName, ModeLayout.NamePosition, ModeLayout.NameSize, ModeLayout.NameFontSize, ScreenLayout.TitleColor);

        var bar = Child(content, "Bar", ModeLayout.BarPosition, ModeLayout.BarSize);
        var track = Bar(bar, "Track", primitives, ModeLayout.BarTrackColor);
        var fill = Bar(bar, "Fill", primitives, ModeLayout.BarFillColor);
        fill.FillAmount = 0f;
        return new Parts { Root = root, Group = group, Track = track, Fill = fill };
    }

    // Round ends, drawn as a slice of the panel sprite; a partly filled bar keeps its round ends.
    private static UiImage Bar(SceneObject parent, string name, PrimitiveArt primitives, Rgba color)
    {
        return primitives.AddRoundedPanel(Stretched(parent, name), color, ModeLayout.BarSize.Y / 2f, takesPointer: false);
    }
}
