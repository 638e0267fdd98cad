/*
 * Assembles the level-select screen as a tree of scene objects: a stretched root with a
 * translucent cover, and over it a grid. The grid's component receives the row, column and cell
 * sizes together with one item template, whose parts are wired into an `ItemUnit`. The root's
 * script keeps a reference to the grid's component, and that script is what the caller gets back.
 */
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the level-select grid with its item template; left hidden and not preloaded.</summary>
public static class LevelSelectBuilder
{
    public static SelectLevelScript Build(SceneObject canvas, ScreenArt art, ModeArt modeArt)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var engine = canvas.Engine;
        var root = Stretched(canvas, "SelectLevel");
        Cover(root, "Cover").Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);
        var grid = Stretched(root, "Grid");
        var add = grid.AddComponent(new AddSelectItem
        {
            row = ModeLayout.LevelRows,
            col = ModeLayout.LevelCols,
            width = ModeLayout.LevelCell,
            height = ModeLayout.LevelCell,
            itemTemplate = ItemTemplate(engine, art, modeArt),
        });
        var script = root.AddComponent(new SelectLevelScript { addScript = add });
        // The screen is handed over inactive, so the root has to be activated before the player
        // sees it.
        root.SetActive(false);
        return script;
    }

    /// <summary>
    /// Stacks two full-size faces in one item, locked and open. Both are left active here; nothing
    /// in this method picks between them.
    /// </summary>
    private static SceneObject ItemTemplate(Engine engine, ScreenArt art, ModeArt modeArt)
    {
        var item = engine.CreateTemplate("Item");
        var rect = item.AddComponent<UiRect>();
        rect.SizeDelta = ModeLayout.LevelItemSize;
        var unit = item.AddComponent<ItemUnit>();

        var locked = engine.CreateTemplate("Lock");
        locked.SetParent(item);
        locked.AddComponent<UiRect>().Stretch();
        Face(locked, art, ModeLayout.LevelLockedColor);
        var lockIcon = engine.CreateTemplate("Icon");
        lockIcon.SetParent(locked);
        var lockRect = lockIcon.AddComponent<UiRect>();
        lockRect.SizeDelta = new Vector2(ModeLayout.LevelLockSize);
        var lockImage = lockIcon.AddComponent<UiImage>();
        lockImage.Sprite = modeArt.Lock;
        lockImage.Color = ScreenLayout.LabelColor;
        lockImage.RaycastTarget = false;

        var open = engine.CreateTemplate("Open");
        open.SetParent(item);
        open.AddComponent<UiRect>().Stretch();
        Face(open, art, ModeLayout.LevelOpenColor);
        // Each copy binds its own press when it is made.
        var button = open.AddComponent<OnClickCanvasButton>();
        var number = engine.CreateTemplate("Number");
        // Number, stars and button hang under the open face, so deactivating that face hides them
        // together.
        number.SetParent(open);
        number.AddComponent<UiRect>().Stretch();
        var text = number.AddComponent<UiText>();
        text.FontSize = ModeLayout.LevelNumberFontSize;
        text.Bold = true;

        var stars = new StarLevelControl[3];
        for (int i = 0; i < 3; i++)
        {
            var star = engine.CreateTemplate("Star" + i);
            star.SetParent(open);
            var starRect = star.AddComponent<UiRect>();
            starRect.SizeDelta = new Vector2(ModeLayout.LevelStarSize);
            // `i - 1` runs -1, 0, 1, which centres the row: the stars stand one spacing left, in
            // the middle and one spacing right.
            starRect.AnchoredPosition = new Vector2((i - 1) * ModeLayout.LevelStarSpacing, ModeLayout.LevelStarY);
            var image = star.AddComponent<UiImage>();
            image.Sprite = art.Icons.Star;
            // Stars let the pointer through, so a press on one still reaches the open face behind
            // it.
            image.RaycastTarget = false;
            stars[i] = star.AddComponent(new StarLevelControl { image = image });
        }

        // The unit holds direct references, so a part added to the template must also be assigned
        // here to be reachable through it.
        unit.lockObj = locked;
        unit.openObj = open;
        unit.numberText = text;
        unit.stars = stars;
        unit.button = button;
        return item;
    }

    /// <summary>
    /// Both faces share this shape, with half the card's corner radius, and differ only in colour.
    /// </summary>
    private static void Face(SceneObject obj, ScreenArt art, Rgba color) =>
        art.Primitives.AddRoundedPanel(obj, color, ScreenLayout.CardCorner / 2f);
}
