/*
 * Sets up a whole scene in one call to Build: camera, background mesh, tinted squares, a title, a
 * follower circle and a small UI. After that the scene runs by itself. Spin turns its object in a
 * routine, FollowPointer checks the pointer on each frame, and the button's listener counts taps.
 * The count lives in the engine's store under TapKey, and the label only mirrors it. The handles
 * give the caller the objects that move or react.
 */
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>
/// A look-only scene for the window: sprites in drawing order, a turning sprite on a timed
/// sequence, a world text, a gradient mesh, a UI panel with a button, and a marker that follows the
/// pointer while it is held.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Also the half height of the background mesh, so the backdrop grows with the camera; its half
    /// width is a fixed 12.
    /// </summary>
    public const float CameraSize = 8f;
    public static readonly Vector2 RedPos = new(-3f, 1f);
    /// <summary>
    /// Lies 0.6 right of and 0.6 below the red centre, close enough to overlap it and make the
    /// drawing order visible.
    /// </summary>
    public static readonly Vector2 BluePos = new(-2.4f, 0.4f);
    public static readonly Vector2 GreenPos = new(3f, 1f);
    public static readonly Vector2 FollowerStart = new(0f, -5f);
    public static readonly Rgba Red = Rgba.Hex(0xE5484D);
    public static readonly Rgba Blue = Rgba.Hex(0x3E7BFA);
    public static readonly Rgba Green = Rgba.Hex(0x30A46C);
    public static readonly Rgba FollowerColor = Rgba.Hex(0xFFD23F);
    /// <summary>
    /// Read when the label is built and again on each tap, so both places must use the same key.
    /// </summary>
    public const string TapKey = "showcase_taps";

    public sealed class Handles
    {
        public required SceneObject Follower { get; init; }
        public required SceneObject Spinner { get; init; }
        public required UiButton Button { get; init; }
        public required UiText Counter { get; init; }
    }

    public static Handles Build(Engine engine)
    {
        engine.Camera.Size = CameraSize;
        engine.Camera.Position = Vector2.Zero;
        engine.Camera.Background = Rgba.Hex(0x141A26);
        var art = PrimitiveArt.Build();

        var bg = engine.CreateObject("Background");
        var mesh = bg.AddComponent<MeshRenderer>();
        // Far below the orders used by the sprites (1, 2 and 10), so the backdrop stays behind
        // them.
        mesh.Order = -100;
        float hw = 12f, hh = CameraSize;
        mesh.Vertices = new[] { new Vector2(-hw, -hh), new Vector2(hw, -hh), new Vector2(hw, hh), new Vector2(-hw, hh) };
        var top = Rgba.Hex(0x22304A);
        var bottom = Rgba.Hex(0x121826);
        // One colour per vertex, in the order of Vertices: the first two are the lower corners,
        // the last two the upper ones. Reordering one array without the other would turn the
        // gradient.
        mesh.Colors = new[] { bottom, bottom, top, top };
        // Two triangles sharing the diagonal from corner 0 to corner 2 make up the rectangle.
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };

        Square(engine, art, "Red", RedPos, Red, order: 1, scale: 1.5f);
        // Drawn over the red one although it was made after it only by order: sorting is by order first.
        Square(engine, art, "Blue", BluePos, Blue, order: 2, scale: 1.5f);
        Square(engine, art, "Green", GreenPos, Green, order: 1, scale: 1.5f);

        var spinner = Square(engine, art, "Spinner", new Vector2(0f, 1f), Rgba.Hex(0xB18CFF), order: 1, scale: 1.2f);
        spinner.AddComponent<Spin>();

        var title = engine.CreateObject("Title");
        title.LocalPosition = new Vector3(0f, 4.5f, 0f);
        var text = title.AddComponent<TextRenderer>();
        text.Text = "Ninefold";
        text.Size = 1.4f;
        text.Color = Rgba.White;
        text.Outline = 0.06f;
        text.OutlineColor = Rgba.Hex(0x0B0F18);

        var follower = engine.CreateObject("Follower");
        follower.LocalPosition = new Vector3(FollowerStart, 0f);
        follower.LocalScale = new Vector3(1.2f);
        var fs = follower.AddComponent<SpriteRenderer>();
        fs.Sprite = art.Circle;
        fs.Color = FollowerColor;
        // Above the squares' orders, so the circle stays in view when it is dragged across them.
        fs.Order = 10;
        follower.AddComponent<FollowPointer>();

        var (button, counter) = BuildUi(engine, art);
        return new Handles { Follower = follower, Spinner = spinner, Button = button, Counter = counter };
    }

    private static SceneObject Square(Engine engine, PrimitiveArt art, string name, Vector2 pos, Rgba color, int order, float scale)
    {
        var obj = engine.CreateObject(name);
        obj.LocalPosition = new Vector3(pos, 0f);
        obj.LocalScale = new Vector3(scale);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = art.RoundedSquare;
        sr.Color = color;
        sr.Order = order;
        return obj;
    }

    private static (UiButton, UiText) BuildUi(Engine engine, PrimitiveArt art)
    {
        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<UiCanvas>().Match = 0.5f;

        var panel = engine.CreateObject("Panel", canvasObj);
        var rect = panel.AddComponent<UiRect>();
        // Equal anchors at the top centre keep the size fixed at SizeDelta, and the pivot on the
        // top edge makes the panel hang 60 units below the screen's top.
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -60);
        rect.SizeDelta = new Vector2(900, 220);
        panel.AddComponent<PanelGroup>().Alpha = 0.92f;
        art.AddRoundedPanel(panel, Rgba.Hex(0x2B3A55), 48);

        var label = engine.CreateObject("Label", panel);
        var lr = label.AddComponent<UiRect>();
        lr.AnchorMin = new Vector2(0, 0);
        lr.AnchorMax = new Vector2(0.6f, 1);
        // The anchors span 60% of the panel, 540 of 900 units, and this takes off 60, which leaves
        // a label 480 wide.
        lr.SizeDelta = new Vector2(-60, 0);
        lr.AnchoredPosition = new Vector2(30, 0);
        var counter = label.AddComponent<UiText>();
        counter.FontSize = 64;
        counter.Bold = true;
        counter.Align = TextAlign.Left;
        counter.Text = "Taps: " + engine.Store.GetInt(TapKey);

        var buttonObj = engine.CreateObject("Button", panel);
        var br = buttonObj.AddComponent<UiRect>();
        br.AnchorMin = new Vector2(1, 0.5f);
        br.AnchorMax = new Vector2(1, 0.5f);
        br.Pivot = new Vector2(1, 0.5f);
        // Measured from the panel's right edge: the button covers 580 to 860 of the 900 units,
        // clear of the label's 540.
        br.AnchoredPosition = new Vector2(-40, 0);
        br.SizeDelta = new Vector2(280, 130);
        art.AddRoundedPanel(buttonObj, Rgba.Hex(0x3E7BFA), 60);
        var button = buttonObj.AddComponent<UiButton>();
        var blabel = engine.CreateObject("Text", buttonObj);
        blabel.AddComponent<UiRect>().Stretch();
        var bt = blabel.AddComponent<UiText>();
        bt.Text = "Tap";
        bt.FontSize = 60;
        bt.Bold = true;
        button.AddListener(() =>
        {
            // Reads the store afresh on each tap instead of keeping a local count, so a stored 4
            // becomes 5 in both the store and the label.
            int taps = engine.Store.GetInt(TapKey) + 1;
            engine.Store.SetInt(TapKey, taps);
            counter.Text = "Taps: " + taps;
        });
        return (button, counter);
    }

    /// <summary>Turns a full circle every three seconds of game time.</summary>
    public sealed class Spin : Component
    {
        protected internal override void OnFirstFrame() => StartRoutine(Turn());

        private IEnumerator<Wait> Turn()
        {
            while (true)
            {
                // 120 degrees a second makes 360 in three seconds. The remainder keeps its sign,
                // so -361 becomes -1; the angle stays small and loses no float precision over a
                // long run.
                Object.LocalAngles.Z = (Object.LocalAngles.Z - 120f * Time.DeltaTime) % 360f;
                // Hands control back until the next frame; without it the endless loop would never
                // return.
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>Goes where the pointer is while it is held over the world.</summary>
    public sealed class FollowPointer : Component
    {
        protected internal override void OnFrame()
        {
            // A press on the UI is left out, so tapping the button does not pull the circle there.
            // On release the circle stays where it was last put.
            if (Input.PointerHeld && !Input.IsPointerOverUi)
                Object.Position2 = Input.PointerWorld;
        }
    }
}
