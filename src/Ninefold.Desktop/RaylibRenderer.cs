using System.Numerics;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>Draws the world through the camera, sorted by drawing order, then the screen UI on top.</summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private Engine engine;
    private readonly Fonts fonts;
    private readonly Dictionary<TextureSheet, (Texture2D Texture, int Version)> textures = new();
    private DrawItem[] items = new DrawItem[256];

    // Sorted through its own comparison: no comparer delegate, nothing allocated per frame.
    private struct DrawItem : IComparable<DrawItem>
    {
        public int Order;
        public long Sequence;
        public byte Kind;
        public int Index;

        public readonly int CompareTo(DrawItem other)
        {
            int c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    public RaylibRenderer(Engine engine, Fonts fonts)
    {
        this.engine = engine;
        this.fonts = fonts;
    }

    /// <summary>The engine drawn: the game's, or a watch in front of it.</summary>
    public Engine Engine
    {
        get => engine;
        set => engine = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Frames whose scene was drawn; the host skips drawing a frame that shows nothing new.</summary>
    public long DrawnFrames { get; private set; }

    public void Draw()
    {
        var cam = engine.Camera;
        Raylib.ClearBackground(ToColor(cam.Background));
        DrawWorld(cam);
        DrawUi();
        DrawnFrames++;
        UnloadReleased();
    }

    private readonly List<TextureSheet> released = new();

    // Pictures made at run time (downloaded ads) come and go: their GPU copies go with them.
    private void UnloadReleased()
    {
        foreach (var (sheet, _) in textures)
        {
            if (sheet.Released)
                released.Add(sheet);
        }
        if (released.Count == 0)
            return;
        foreach (var sheet in released)
        {
            Raylib.UnloadTexture(textures[sheet].Texture);
            textures.Remove(sheet);
            sheet.HostHandle = null;
        }
        released.Clear();
    }

    private void DrawWorld(Camera cam)
    {
        int n = 0;
        var sprites = engine.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite == null || s.Color.A <= 0f || !s.IsActive) continue;
            Add(ref n, s.Order, s.DrawSequence, 0, i);
        }
        var texts = engine.TextRenderers;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Text.Length == 0 || t.Color.A <= 0f || !t.IsActive) continue;
            Add(ref n, t.Order, t.DrawSequence, 1, i);
        }
        var meshes = engine.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.Triangles.Length == 0 || !m.IsActive) continue;
            Add(ref n, m.Order, m.DrawSequence, 2, i);
        }
        var systems = engine.Particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            // Systems on a screen-UI object are drawn with their rectangle.
            if (ps.AliveCount == 0 || ps.Sprite == null || !ps.IsActive || ps.Object.GetComponent<UiRect>() != null) continue;
            Add(ref n, ps.Order, ps.DrawSequence, 3, i);
        }
        items.AsSpan(0, n).Sort();
        float ppu = cam.PixelsPerUnit;
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case 0: DrawSprite(sprites[it.Index], cam, ppu); break;
                case 1: DrawWorldText(texts[it.Index], cam, ppu); break;
                case 2: DrawMesh(meshes[it.Index], cam, ppu); break;
                case 3: DrawWorldParticles(systems[it.Index], cam, ppu); break;
            }
        }
    }

    private void Add(ref int n, int order, long seq, byte kind, int index)
    {
        if (n == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[n++] = new DrawItem { Order = order, Sequence = seq, Kind = kind, Index = index };
    }

    private void DrawSprite(SpriteRenderer s, Camera cam, float ppu)
    {
        var sprite = s.Sprite!;
        var tex = TextureOf(sprite.Sheet);
        var obj = s.Object;
        var scale = obj.WorldScale;
        var center = cam.WorldToScreen(obj.Position2);
        float w = sprite.WorldWidth * scale.X * ppu;
        float h = sprite.WorldHeight * scale.Y * ppu;
        var src = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height);
        if (w < 0) { src.Width = -src.Width; w = -w; }
        if (h < 0) { src.Height = -src.Height; h = -h; }
        var dest = new Rectangle(center.X, center.Y, w, h);
        // The world turns counter-clockwise for positive angles; raylib turns clockwise on screen.
        Raylib.DrawTexturePro(tex, src, dest, new Vector2(w / 2, h / 2), -obj.WorldAngle, ToColor(s.Color));
    }

    private void DrawWorldText(TextRenderer t, Camera cam, float ppu)
    {
        var obj = t.Object;
        float size = t.Size * obj.WorldScale.Y * ppu;
        if (size < 1f) return;
        var font = t.Bold ? fonts.Bold : fonts.Regular;
        var measure = Raylib.MeasureTextEx(font, t.Text, size, 0);
        var center = cam.WorldToScreen(obj.Position2);
        float x = t.Align switch
        {
            TextAlign.Left => center.X,
            TextAlign.Right => center.X - measure.X,
            _ => center.X - measure.X / 2,
        };
        var pos = new Vector2(x, center.Y - measure.Y / 2);
        if (t.Outline > 0f)
        {
            float o = MathF.Max(1f, t.Outline * size);
            var oc = ToColor(t.OutlineColor.WithAlpha(t.OutlineColor.A * t.Color.A));
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                Raylib.DrawTextEx(font, t.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, 0, oc);
            }
            // A second, inner ring: where two outer copies only meet edge to edge (inside an O's
            // loop) their soft edges leave a see-through seam otherwise.
            for (int k = 0; k < 8; k++)
            {
                float a = (k + 0.5f) * MathF.PI / 4f;
                Raylib.DrawTextEx(font, t.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (o * 0.5f), size, 0, oc);
            }
        }
        Raylib.DrawTextEx(font, t.Text, pos, size, 0, ToColor(t.Color));
    }

    private static void DrawMesh(MeshRenderer m, Camera cam, float ppu)
    {
        var obj = m.Object;
        var origin = obj.Position2;
        var scale = obj.WorldScale;
        float angle = obj.WorldAngle;
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(0x0004); // triangles
        var tris = m.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                if ((uint)v >= (uint)m.Vertices.Length) continue;
                var local = m.Vertices[v];
                var world = origin + SceneObject.Rotate(new Vector2(local.X * scale.X, local.Y * scale.Y), angle);
                var sp = cam.WorldToScreen(world);
                var c = v < m.Colors.Length ? m.Colors[v] : Rgba.White;
                Rlgl.Color4ub(c.RByte, c.GByte, c.BByte, c.AByte);
                Rlgl.Vertex2f(sp.X, sp.Y);
            }
        }
        Rlgl.End();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWorldParticles(ParticleSystem ps, Camera cam, float ppu)
    {
        var obj = ps.Object;
        var scale = obj.WorldScale;
        DrawParticles(ps, cam.WorldToScreen(obj.Position2), new Vector2(scale.X * ppu, scale.Y * ppu), obj.WorldAngle, 1f);
    }

    // Particles are relative to their object; y goes up in both spaces, down on the screen.
    private void DrawParticles(ParticleSystem ps, Vector2 origin, Vector2 unit, float angle, float alpha)
    {
        var sprite = ps.Sprite!;
        var tex = TextureOf(sprite.Sheet);
        var src = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height);
        float aspect = sprite.Source.Height / (float)sprite.Source.Width;
        var all = ps.Particles;
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var p = ref all[i];
            var (size, color) = ps.Look(p);
            if (size <= 0f || color.A <= 0f) continue;
            var local = SceneObject.Rotate(p.Position, angle);
            var at = origin + new Vector2(local.X * unit.X, -local.Y * unit.Y);
            float w = size * MathF.Abs(unit.X), h = w * aspect;
            Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), -(angle + p.Rotation),
                ToColor(color.WithAlpha(color.A * alpha)));
        }
    }

    private void DrawUi()
    {
        var list = engine.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var rect = list[i];
            if (rect.EffectiveAlpha <= 0f) continue;
            var obj = rect.Object;
            var (x, y, w, h) = rect.ScreenRect;
            var image = obj.GetComponent<UiImage>();
            if (image != null && image.Enabled && image.Color.A > 0f)
                DrawImage(image, rect, x, y, w, h);
            var text = obj.GetComponent<UiText>();
            if (text != null && text.Enabled && text.Text.Length > 0 && text.Color.A > 0f)
                DrawUiText(text, rect, x, y, w, h);
            var ps = obj.GetComponent<ParticleSystem>();
            if (ps != null && ps.AliveCount > 0 && ps.Sprite != null && ps.IsActive)
            {
                float k = (rect.Canvas?.ScaleFactor ?? 1f) * rect.WorldScale;
                DrawParticles(ps, new Vector2(x + w / 2, y + h / 2), new Vector2(k, k), 0f, rect.EffectiveAlpha);
            }
        }
    }

    private void DrawImage(UiImage image, UiRect rect, float x, float y, float w, float h)
    {
        var color = ToColor(image.Color.WithAlpha(image.Color.A * rect.EffectiveAlpha));
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (image.Sprite == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y, w * fill, h), color);
            return;
        }
        var sprite = image.Sprite;
        var tex = TextureOf(sprite.Sheet);
        var src = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width * fill, sprite.Source.Height);
        var dest = new Rectangle(x, y, w * fill, h);
        // A sliced image fills by its width, so a part-filled bar keeps its rounded ends.
        if (image.SliceBorder > 0)
        {
            if (fill <= 0f)
                return;
            w *= fill;
            int b = image.SliceBorder;
            float scale = rect.Canvas?.ScaleFactor ?? 1f;
            // Nine-slice corners are drawn at a fixed reference size, so a panel's rounding stays round.
            float units = image.SliceBorderUnits > 0 ? image.SliceBorderUnits : b;
            float k = units * scale * rect.WorldScale / b;
            var info = new NPatchInfo { Source = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            if (MathF.Abs(k - 1f) < 0.01f)
            {
                Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, color);
            }
            else
            {
                // Draw at the border's own pixel size in a scaled space.
                Rlgl.PushMatrix();
                Rlgl.Translatef(x, y, 0);
                Rlgl.Scalef(k, k, 1);
                Raylib.DrawTextureNPatch(tex, info, new Rectangle(0, 0, w / k, h / k), Vector2.Zero, 0, color);
                Rlgl.PopMatrix();
            }
            return;
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
    }

    private void DrawUiText(UiText text, UiRect rect, float x, float y, float w, float h)
    {
        float size = text.DrawnPixels;
        if (size < 1f) return;
        var font = text.Bold ? fonts.Bold : fonts.Regular;
        var color = ToColor(text.Color.WithAlpha(text.Color.A * rect.EffectiveAlpha));
        if (!text.Wrap)
        {
            DrawLine(font, text.Text, text.Align, size, x, y + h / 2, w, color);
            return;
        }
        var lines = TextLines.Break(text.Text, w, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        float lineHeight = size * 1.15f;
        float top = y + (h - lineHeight * lines.Count) / 2 + lineHeight / 2;
        for (int i = 0; i < lines.Count; i++)
            DrawLine(font, lines[i], text.Align, size, x, top + i * lineHeight, w, color);
    }

    private static void DrawLine(Font font, string line, TextAlign align, float size, float x, float centreY, float w, Color color)
    {
        var m = Raylib.MeasureTextEx(font, line, size, 0);
        float tx = align switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x + w - m.X,
            _ => x + (w - m.X) / 2,
        };
        Raylib.DrawTextEx(font, line, new Vector2(tx, centreY - m.Y / 2), size, 0, color);
    }

    private Texture2D TextureOf(TextureSheet sheet)
    {
        if (textures.TryGetValue(sheet, out var entry))
        {
            if (entry.Version == sheet.Version)
                return entry.Texture;
            fixed (byte* p = sheet.Pixels)
                Raylib.UpdateTexture(entry.Texture, p);
            textures[sheet] = (entry.Texture, sheet.Version);
            return entry.Texture;
        }
        Texture2D tex;
        fixed (byte* p = sheet.Pixels)
        {
            var image = new Image { Data = p, Width = sheet.Width, Height = sheet.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures[sheet] = (tex, sheet.Version);
        sheet.HostHandle = tex;
        return tex;
    }

    private static Color ToColor(Rgba c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values)
            Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
