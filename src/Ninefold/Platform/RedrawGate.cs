using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ninefold.Platform;

/// <summary>
/// Tells the host whether this frame's picture can differ from the last one drawn. A software
/// rasterizer spends far more on the scene than the whole engine does, so an unchanged frame is
/// shown again instead of drawn again. What the host draws is summed up in one fingerprint of
/// every drawing record it would use; any input, a new window size or a changed record wakes it
/// in the same frame, so nothing waits on it.
/// </summary>
public sealed class RedrawGate
{
    private int lastFingerprint;
    private Vector2 lastPointer;
    private int lastWidth, lastHeight;
    private bool drawnOnce;

    /// <summary>Why the last <see cref="NeedsDraw"/> said yes; <see cref="RedrawReason.None"/> when it said no.</summary>
    public RedrawReason LastReason { get; private set; }

    /// <summary>Call once a frame, after the frame ran and before drawing.</summary>
    public bool NeedsDraw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int fingerprint = Fingerprint(engine);
        var input = engine.Input;
        RedrawReason reason = RedrawReason.None;
        if (!drawnOnce)
            reason = RedrawReason.First;
        else if (engine.ScreenWidth != lastWidth || engine.ScreenHeight != lastHeight)
            reason = RedrawReason.Resized;
        else if (HasInput(input))
            reason = RedrawReason.Input;
        else if (fingerprint != lastFingerprint)
            reason = RedrawReason.Changed;

        lastPointer = input.PointerScreen;
        LastReason = reason;
        if (reason == RedrawReason.None)
            return false;
        drawnOnce = true;
        lastFingerprint = fingerprint;
        lastWidth = engine.ScreenWidth;
        lastHeight = engine.ScreenHeight;
        return true;
    }

    private bool HasInput(InputState input) => input.PointerScreen != lastPointer || input.FrameHadInput;

    /// <summary>
    /// One number for everything the host draws this frame: the camera, every shown world record and
    /// every shown screen-UI rectangle with what it shows. Equal pictures give equal numbers.
    /// </summary>
    public static int Fingerprint(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var h = new HashCode();
        var cam = engine.Camera;
        h.Add(cam.Position);
        h.Add(cam.Size);
        h.Add(cam.Background);
        h.Add(engine.ScreenWidth);
        h.Add(engine.ScreenHeight);

        var sprites = engine.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite == null || s.Color.A <= 0f || !s.IsActive) continue;
            h.Add(i);
            AddSprite(ref h, s.Sprite);
            h.Add(s.Color);
            h.Add(s.Order);
            AddTransform(ref h, s.Object);
        }
        var texts = engine.TextRenderers;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Text.Length == 0 || t.Color.A <= 0f || !t.IsActive) continue;
            h.Add(i);
            h.Add(t.Text);
            h.Add(t.Size);
            h.Add(t.Color);
            h.Add(t.Order);
            h.Add(t.Bold);
            h.Add(t.Align);
            h.Add(t.Outline);
            h.Add(t.OutlineColor);
            AddTransform(ref h, t.Object);
        }
        var meshes = engine.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.Triangles.Length == 0 || !m.IsActive) continue;
            h.Add(i);
            h.Add(m.Order);
            // The arrays are small and may be changed in place.
            foreach (var v in m.Vertices) h.Add(v);
            foreach (var c in m.Colors) h.Add(c);
            foreach (var k in m.Triangles) h.Add(k);
            AddTransform(ref h, m.Object);
        }
        // Particles move every frame they live; on the world or on a screen-UI rectangle alike.
        var systems = engine.Particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.AliveCount == 0 || ps.Sprite == null || !ps.IsActive) continue;
            h.Add(i);
            AddSprite(ref h, ps.Sprite);
            h.Add(ps.Order);
            AddTransform(ref h, ps.Object);
            foreach (ref readonly var p in ps.Particles)
            {
                h.Add(p.Position);
                h.Add(p.Rotation);
                // The look the renderer asks for, not its inputs: the system's sizes, colours and
                // curve and the particle's age, life and size factor all meet here.
                var (size, color) = ps.Look(p);
                h.Add(size);
                h.Add(color);
            }
        }

        var list = engine.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var rect = list[i];
            if (rect.EffectiveAlpha <= 0f) continue;
            h.Add(i);
            h.Add(rect.ScreenRect);
            h.Add(rect.EffectiveAlpha);
            h.Add(rect.WorldScale);
            // Text, slice corners and particles scale with the canvas; a rectangle stretched over the
            // screen keeps its place whatever the scale.
            h.Add(rect.Canvas?.ScaleFactor ?? 1f);
            // What a panel grows to for its text shows only where the window lets it grow.
            h.Add(rect.GrowForText);
            h.Add(rect.ScrollWhenTall);
            h.Add(rect.Scroll);
            h.Add(rect.Canvas?.MinTextPixels ?? 0f);
            var obj = rect.Object;
            var image = obj.GetComponent<UiImage>();
            if (image != null && image.Enabled)
            {
                if (image.Sprite != null)
                    AddSprite(ref h, image.Sprite);
                h.Add(image.Color);
                h.Add(image.FillAmount);
                h.Add(image.SliceBorder);
                h.Add(image.SliceBorderUnits);
            }
            var text = obj.GetComponent<UiText>();
            if (text != null && text.Enabled)
            {
                h.Add(text.Text);
                h.Add(text.FontSize);
                h.Add(text.Color);
                h.Add(text.Bold);
                h.Add(text.Align);
                h.Add(text.Wrap);
                h.Add(text.MinPixels);
            }
        }
        return h.ToHashCode();
    }

    private static void AddSprite(ref HashCode h, Sprite sprite)
    {
        h.Add(RuntimeHelpers.GetHashCode(sprite));
        // A sheet redrawn in place shows new pixels through the same sprite.
        h.Add(sprite.Sheet.Version);
    }

    private static void AddTransform(ref HashCode h, SceneObject obj)
    {
        h.Add(obj.Position2);
        h.Add(obj.WorldScale);
        h.Add(obj.WorldAngle);
    }
}

public enum RedrawReason
{
    None,
    First,
    Resized,
    Input,
    Changed,
}
