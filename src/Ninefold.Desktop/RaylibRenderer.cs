/*
 * Turns the engine's current state into one frame of raylib calls. Draw has Collect gather what is
 * visible as small records, a kind and an index into one of the engine's lists, with the world's
 * sorted and the UI's after them. In direct mode the records are painted one by one; otherwise
 * each also gets a Look and they go to the layer cache, which holds this renderer. Because a
 * record is only an index, the engine and its lists must stay unchanged from Collect until the
 * frame is drawn. Textures are uploaded on first use, refreshed when their sheet's version
 * changes, and unloaded once the sheet is released or the renderer disposed.
 */
using System.Numerics;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>Draws the world through the camera, sorted by drawing order, then the screen UI on top.</summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private Engine engine;
    /// <summary>
    /// Handed in by the caller and not disposed here.
    /// </summary>
    private readonly Fonts fonts;
    /// <summary>
    /// One GPU texture per sheet, with the sheet version whose pixels it holds; TextureOf compares
    /// that version to see whether to upload again.
    /// </summary>
    private readonly Dictionary<TextureSheet, (Texture2D Texture, int Version)> textures = new();
    /// <summary>
    /// Reused from frame to frame and never shrunk: only the first n entries belong to the current
    /// frame, the rest are left over from earlier ones.
    /// </summary>
    private DrawItem[] items = new DrawItem[256];

    // Sorted through its own comparison: no comparer delegate, nothing allocated per frame.
    internal struct DrawItem : IComparable<DrawItem>
    {
        public int Order;
        /// <summary>
        /// Breaks ties between equal orders. The sort is not stable, so without it records of one
        /// order could swap places from frame to frame.
        /// </summary>
        public long Sequence;
        public RecordKind Kind;
        /// <summary>
        /// Position in the engine list that Kind selects, not in the items array.
        /// </summary>
        public int Index;
        /// <summary>
        /// Filled in by Collect after sorting, and left at its default in direct mode.
        /// </summary>
        public Look Look;

        public readonly int CompareTo(DrawItem other)
        {
            // Order 3 with sequence 9 comes before order 5 with sequence 1, and after order 3 with
            // sequence 2. Comparing rather than subtracting keeps extreme orders from overflowing.
            int c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    public RaylibRenderer(Engine engine, Fonts fonts, DrawMode? mode = null)
    {
        this.engine = engine;
        this.fonts = fonts;
        // Set before the check is chosen, which depends on it. An explicit mode wins over the
        // environment.
        Mode = mode ?? DrawModes.FromEnvironment();
        // Made in direct mode too, so Layers and Dispose need no null test. The cache receives a
        // renderer that is still being constructed.
        layers = new LayerCache(this);
        check = Mode == DrawMode.Check ? new DrawCheck(DrawModes.CheckPath()) : null;
    }

    public DrawMode Mode { get; }

    private readonly LayerCache layers;
    /// <summary>
    /// Null except in check mode.
    /// </summary>
    private readonly DrawCheck? check;

    /// <summary>The engine drawn: the game's, or a watch in front of it.</summary>
    public Engine Engine
    {
        get => engine;
        // Change it between frames only: records collected from one engine would point at the
        // wrong entries in another's lists.
        set => engine = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Frames whose scene was drawn; the host skips drawing a frame that shows nothing new.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>What the layers did so far: kept pictures composed, pictures redrawn, records drawn one by one.</summary>
    public LayerStats Layers => layers.Stats;

    public void Draw()
    {
        var cam = engine.Camera;
        int n = Collect();
        if (Mode == DrawMode.Direct)
        {
            DrawDirect(cam, n);
        }
        else
        {
            // The pictures are the size of what is drawn on, which the engine may learn of a frame later.
            layers.Draw(items.AsSpan(0, n), cam.Background, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), cam.Position, cam.Size, meshData,
                engine.ScreenWidth, engine.ScreenHeight);
            // The same frame drawn again record by record, on top, then both compared.
            check?.Compare(this, () => DrawDirect(cam, n), layers.Stats);
        }
        DrawnFrames++;
        // Last, when no record of this frame still has to ask TextureOf for its texture.
        UnloadReleased();
    }

    private void DrawDirect(Camera cam, int n)
    {
        // Clears the whole bound target first, so in check mode the layered picture is replaced,
        // not blended with. After that, later records paint over earlier ones.
        Raylib.ClearBackground(ToColor(cam.Background));
        for (int i = 0; i < n; i++)
            DrawRecord(items[i]);
    }

    /// <summary>
    /// Scratch list for UnloadReleased, a field so that no list is allocated per frame; empty
    /// between calls.
    /// </summary>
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
            // The texture is looked up through its entry, so it is unloaded before the entry is
            // removed. Clearing the handle afterwards keeps the sheet from pointing at a texture
            // that is gone.
            Raylib.UnloadTexture(textures[sheet].Texture);
            textures.Remove(sheet);
            sheet.HostHandle = null;
        }
        released.Clear();
    }

    /// <summary>
    /// Everything this frame draws, in drawing order: the world's records sorted by their order,
    /// then the screen UI's rectangles in its own order, each with the look it is drawn with.
    /// </summary>
    private int Collect()
    {
        int n = 0;
        // Mesh looks refer to places in this buffer, so it is emptied before this frame's meshes
        // are appended.
        meshData.Clear();
        var sprites = engine.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Skipping null sprites here is what lets Bounds, LookOf and DrawSprite use the sprite
            // without testing it again.
            if (s.Sprite == null || s.Color.A <= 0f || !s.IsActive) continue;
            Add(ref n, s.Order, s.DrawSequence, RecordKind.Sprite, i);
        }
        var texts = engine.TextRenderers;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Text.Length == 0 || t.Color.A <= 0f || !t.IsActive) continue;
            Add(ref n, t.Order, t.DrawSequence, RecordKind.Text, i);
        }
        var meshes = engine.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            // No alpha test as for sprites and texts: a mesh has its colours per vertex.
            if (m.Triangles.Length == 0 || !m.IsActive) continue;
            Add(ref n, m.Order, m.DrawSequence, RecordKind.Mesh, i);
        }
        var systems = engine.Particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            // Systems on a screen-UI object are drawn with their rectangle.
            if (ps.AliveCount == 0 || ps.Sprite == null || !ps.IsActive || ps.Object.GetComponent<UiRect>() != null) continue;
            Add(ref n, ps.Order, ps.DrawSequence, RecordKind.Particles, i);
        }
        // Sorts just this frame's world records. The UI is added afterwards, so it stays on top
        // and in its list's order without being sorted.
        items.AsSpan(0, n).Sort();
        var list = engine.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            // Skipped rectangles leave gaps: if entry 0 draws nothing and entry 1 does, the first
            // UI record has index 1, its place in the list.
            if (list[i].EffectiveAlpha <= 0f || !DrawsSomething(list[i])) continue;
            // After every world record, in the UI's own order.
            Add(ref n, int.MaxValue, i, RecordKind.Ui, i);
        }
        // Drawn directly, nothing is compared.
        if (Mode != DrawMode.Direct)
        {
            // Done after the sort, so looks belong to their final slots and mesh numbers are
            // appended in drawing order.
            for (int i = 0; i < n; i++)
                items[i].Look = LookOf(items[i]);
        }
        return n;
    }

    // Most rectangles only lay out others: they have nothing to draw, so no layer needs to reach them.
    private static bool DrawsSomething(UiRect rect)
    {
        // The same tests for image, text and particles stand in LookOf and DrawUiRect. Keep the
        // three in step: a rectangle refused here gets no record, whatever the other two would
        // accept.
        var obj = rect.Object;
        var image = obj.GetComponent<UiImage>();
        if (image != null && image.Enabled && image.Color.A > 0f)
            return true;
        var text = obj.GetComponent<UiText>();
        if (text != null && text.Enabled && text.Text.Length > 0 && text.Color.A > 0f)
            return true;
        var ps = obj.GetComponent<ParticleSystem>();
        return ps != null && ps.AliveCount > 0 && ps.Sprite != null && ps.IsActive;
    }

    /// <summary>
    /// Appends a record and moves n on. Growing replaces the array, so no span over items may be
    /// held across a call.
    /// </summary>
    private void Add(ref int n, int order, long seq, RecordKind kind, int index)
    {
        // With the first 256 slots full, the 257th record doubles the array to 512.
        if (n == items.Length)
            Array.Resize(ref items, items.Length * 2);
        // Writing a whole new record also resets the Look that an earlier frame left in this slot.
        items[n++] = new DrawItem { Order = order, Sequence = seq, Kind = kind, Index = index };
    }

    // Flat meshes are changed in place: their numbers are copied here, so a kept picture compares with them exactly.
    private readonly MeshData meshData = new();

    /// <summary>
    /// Gathers the values that decide how a record is painted. A new property that changes the
    /// drawing belongs here as well, or two different pictures would have equal looks. Call it once
    /// per record and frame, since a mesh appends its numbers to meshData each time.
    /// </summary>
    private Look LookOf(in DrawItem it)
    {
        switch (it.Kind)
        {
            case RecordKind.Sprite:
            {
                var s = engine.SpriteRenderers[it.Index];
                var o = s.Object;
                // The sheet's version is included because its pixels can change while the sprite
                // stays the same object.
                return new Look { Key = s, Sprite = s.Sprite, Version = s.Sprite!.Sheet.Version, Color = s.Color, Order = s.Order, Position = o.Position2, Scale = o.WorldScale, Angle = o.WorldAngle };
            }
            case RecordKind.Text:
            {
                var t = engine.TextRenderers[it.Index];
                var o = t.Object;
                return new Look
                {
                    Key = t, Text = t.Text, Size = t.Size, Color = t.Color, Order = t.Order, Bold = t.Bold, Align = t.Align, Outline = t.Outline,
                    OutlineColor = t.OutlineColor, Position = o.Position2, Scale = o.WorldScale, Angle = o.WorldAngle,
                };
            }
            case RecordKind.Mesh:
            {
                var m = engine.MeshRenderers[it.Index];
                var o = m.Object;
                var at = meshData.Append(m.Vertices, m.Colors, m.Triangles);
                return new Look { Key = m, Order = m.Order, Position = o.Position2, Scale = o.WorldScale, Angle = o.WorldAngle, Mesh = at };
            }
            case RecordKind.Particles:
            {
                // Particles move every frame they live: never kept, so their look needs no detail.
                var ps = engine.Particles[it.Index];
                // Live marks the record as changing all the time; Key still tells which system it
                // is.
                return new Look { Key = ps, Live = true };
            }
            default:
            {
                var rect = engine.Ui.DrawList[it.Index];
                var obj = rect.Object;
                // Scale is used here to carry two separate factors: X is the rectangle's own scale
                // and Y the canvas's, 1 without a canvas. Both affect the size of slices and
                // particles, which ScreenRect alone does not show.
                var look = new Look
                {
                    Key = rect, Rect = rect.ScreenRect, Alpha = rect.EffectiveAlpha, Scale = new Vector3(rect.WorldScale, rect.Canvas?.ScaleFactor ?? 1f, 0f),
                };
                var image = obj.GetComponent<UiImage>();
                if (image != null && image.Enabled && image.Color.A > 0f)
                {
                    // Tells an image without a sprite, drawn as a plain coloured rectangle, from
                    // no image at all; Sprite is null in both cases.
                    look.ImageOn = true;
                    look.Sprite = image.Sprite;
                    look.Version = image.Sprite?.Sheet.Version ?? 0;
                    look.Color = image.Color;
                    look.Fill = image.FillAmount;
                    look.Slice = image.SliceBorder;
                    look.SliceUnits = image.SliceBorderUnits;
                }
                var text = obj.GetComponent<UiText>();
                if (text != null && text.Enabled && text.Text.Length > 0 && text.Color.A > 0f)
                {
                    look.Text = text.Text;
                    look.Size = text.DrawnPixels;
                    // The text's colour travels in OutlineColor because Color already holds the
                    // image's, and UI text is drawn without an outline.
                    look.OutlineColor = text.Color;
                    look.Bold = text.Bold;
                    look.Align = text.Align;
                    look.Wrap = text.Wrap;
                }
                var ps = obj.GetComponent<ParticleSystem>();
                // Set next to the image and text values, so a rectangle with living particles
                // counts as live as a whole.
                look.Live = ps != null && ps.AliveCount > 0 && ps.Sprite != null && ps.IsActive;
                return look;
            }
        }
    }

    /// <summary>
    /// Whole pixels that hold everything these records can draw, generously: a sprite's or a mesh's
    /// turned extent, a text the width of the window, a UI rectangle with room for its text and
    /// slices to reach past it. A record with no bound of its own widens it to the window.
    /// </summary>
    internal (int X, int Y, int W, int H) Bounds(ReadOnlySpan<DrawItem> run, int width, int height)
    {
        var cam = engine.Camera;
        float ppu = cam.PixelsPerUnit;
        // Starts inside out, so the first box taken sets all four edges.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(float ax, float ay, float bx, float by)
        {
            x0 = MathF.Min(x0, ax); y0 = MathF.Min(y0, ay); x1 = MathF.Max(x1, bx); y1 = MathF.Max(y1, by);
        }
        foreach (ref readonly var it in run)
        {
            switch (it.Kind)
            {
                case RecordKind.Sprite:
                {
                    var s = engine.SpriteRenderers[it.Index];
                    var c = cam.WorldToScreen(s.Object.Position2);
                    var scale = s.Object.WorldScale;
                    // Half the diagonal reaches every corner however it is turned.
                    float r = 0.5f * ppu * MathF.Sqrt(MathF.Pow(s.Sprite!.WorldWidth * scale.X, 2) + MathF.Pow(s.Sprite.WorldHeight * scale.Y, 2));
                    // Squaring drops the sign of a mirrored scale. A sprite of 3 by 4 units at
                    // scale 1 and 10 pixels per unit gives r = 0.5 * 10 * 5 = 25, a square of 50
                    // pixels around its centre.
                    Take(c.X - r, c.Y - r, c.X + r, c.Y + r);
                    break;
                }
                case RecordKind.Text:
                {
                    var t = engine.TextRenderers[it.Index];
                    var c = cam.WorldToScreen(t.Object.Position2);
                    // A full text height each way from the centre, plus the outline on both sides.
                    // Size 1 at 20 pixels per unit with outline 0.1 gives 20 * 1.2 + 2 = 26 pixels
                    // up and down.
                    float size = t.Size * t.Object.WorldScale.Y * ppu * (1f + 2f * t.Outline) + 2f;
                    Take(0, c.Y - size, width, c.Y + size);
                    break;
                }
                case RecordKind.Mesh:
                {
                    var m = engine.MeshRenderers[it.Index];
                    var o = m.Object;
                    var scale = o.WorldScale;
                    foreach (var v in m.Vertices)
                    {
                        // The same scale, turn and move as in DrawMesh; change both together, or
                        // the mesh may be drawn outside its bounds.
                        var p = cam.WorldToScreen(o.Position2 + SceneObject.Rotate(new Vector2(v.X * scale.X, v.Y * scale.Y), o.WorldAngle));
                        Take(p.X, p.Y, p.X, p.Y);
                    }
                    break;
                }
                case RecordKind.Ui:
                {
                    var rect = engine.Ui.DrawList[it.Index];
                    var (x, y, w, h) = rect.ScreenRect;
                    var text = rect.Object.GetComponent<UiText>();
                    if (text != null && text.Enabled && text.Text.Length > 0)
                    {
                        // A line may be wider than its rectangle, and a wrapped text taller.
                        float size = text.DrawnPixels;
                        float top = y, bottom = y + h;
                        if (text.Wrap)
                        {
                            var font = text.Bold ? fonts.Bold : fonts.Regular;
                            // Uses the font, line breaking and 1.15 line height of DrawUiText, and
                            // must follow it. Four lines of size 20 are 92 tall; in a rectangle at
                            // y 100 and 50 high they reach from 79 to 171.
                            float tall = size * 1.15f * TextLines.Break(text.Text, w, s => Raylib.MeasureTextEx(font, s, size, 0).X).Count;
                            top = MathF.Min(top, y + (h - tall) / 2);
                            bottom = MathF.Max(bottom, y + (h + tall) / 2);
                        }
                        // The full width of the window, since a long line can spill to the left or
                        // right depending on its alignment, and one more text size above and
                        // below.
                        Take(0, top - size, width, bottom + size);
                    }
                    Take(x - 2, y - 2, x + w + 2, y + h + 2);
                    break;
                }
                default:
                    // World particles end up here: their positions are not measured, so they count
                    // as covering the window.
                    Take(0, 0, width, height);
                    break;
            }
        }
        // Still inside out when nothing was taken, as for an empty run or a mesh without vertices.
        // Returning here keeps float.MaxValue out of the integer casts below.
        if (x0 > x1)
            return (0, 0, 0, 0);
        // Rounds outward with two pixels to spare, then clamps. From 10.4 to 20.1 becomes 8 to 23,
        // a width of 15. For a run wholly off one side both ends clamp to the same edge, which
        // gives width 0 and not a negative one.
        int ix = Math.Clamp((int)MathF.Floor(x0) - 2, 0, width), iy = Math.Clamp((int)MathF.Floor(y0) - 2, 0, height);
        int ex = Math.Clamp((int)MathF.Ceiling(x1) + 2, 0, width), ey = Math.Clamp((int)MathF.Ceiling(y1) + 2, 0, height);
        return (ix, iy, ex - ix, ey - iy);
    }

    /// <summary>One record as the frame has it, onto whatever target is bound.</summary>
    internal void DrawRecord(in DrawItem it)
    {
        var cam = engine.Camera;
        float ppu = cam.PixelsPerUnit;
        // The index is looked up in the engine's lists as they are now, which is why they may not
        // change after Collect. UI records take the default case.
        switch (it.Kind)
        {
            case RecordKind.Sprite: DrawSprite(engine.SpriteRenderers[it.Index], cam, ppu); break;
            case RecordKind.Text: DrawWorldText(engine.TextRenderers[it.Index], cam, ppu); break;
            case RecordKind.Mesh: DrawMesh(engine.MeshRenderers[it.Index], cam, ppu); break;
            case RecordKind.Particles: DrawWorldParticles(engine.Particles[it.Index], cam, ppu); break;
            default: DrawUiRect(engine.Ui.DrawList[it.Index]); break;
        }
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
        // A negative scale mirrors the sprite. raylib flips on a negative source size, so the sign
        // moves there: a width of -40 with a source of 16 becomes 40 with a source of -16.
        if (w < 0) { src.Width = -src.Width; w = -w; }
        if (h < 0) { src.Height = -src.Height; h = -h; }
        // X and Y name the point where the origin lands. With half the size as origin, that is the
        // sprite's centre, and it turns around it.
        var dest = new Rectangle(center.X, center.Y, w, h);
        // The world turns counter-clockwise for positive angles; raylib turns clockwise on screen.
        Raylib.DrawTexturePro(tex, src, dest, new Vector2(w / 2, h / 2), -obj.WorldAngle, ToColor(s.Color));
    }

    private void DrawWorldText(TextRenderer t, Camera cam, float ppu)
    {
        var obj = t.Object;
        float size = t.Size * obj.WorldScale.Y * ppu;
        // Also catches a zero or negative vertical scale. The object's angle is not applied, so
        // world text stays level.
        if (size < 1f) return;
        var font = t.Bold ? fonts.Bold : fonts.Regular;
        var measure = Raylib.MeasureTextEx(font, t.Text, size, 0);
        var center = cam.WorldToScreen(obj.Position2);
        // The object's position is the text's left end, right end or middle. For a text 100 wide
        // at x 200, drawing starts at 200, 100 or 150.
        float x = t.Align switch
        {
            TextAlign.Left => center.X,
            TextAlign.Right => center.X - measure.X,
            _ => center.X - measure.X / 2,
        };
        var pos = new Vector2(x, center.Y - measure.Y / 2);
        if (t.Outline > 0f)
        {
            // The outline is a fraction of the text size but at least one pixel: 0.05 gives 2
            // pixels at size 40, and 1 instead of 0.5 at size 10.
            float o = MathF.Max(1f, t.Outline * size);
            // Multiplied by the text's own alpha, so the outline fades along with it.
            var oc = ToColor(t.OutlineColor.WithAlpha(t.OutlineColor.A * t.Color.A));
            for (int k = 0; k < 16; k++)
            {
                // Sixteen copies, 22.5 degrees apart, on a circle of radius o.
                float a = k * MathF.PI / 8f;
                Raylib.DrawTextEx(font, t.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, 0, oc);
            }
            // A second, inner ring: where two outer copies only meet edge to edge (inside an O's
            // loop) their soft edges leave a see-through seam otherwise.
            for (int k = 0; k < 8; k++)
            {
                // Eight copies at half the radius, 45 degrees apart and starting at 22.5.
                float a = (k + 0.5f) * MathF.PI / 4f;
                Raylib.DrawTextEx(font, t.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (o * 0.5f), size, 0, oc);
            }
        }
        // Last, so the letters cover the outline copies beneath them.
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
        // One or two indices left over at the end are ignored: seven indices make two triangles.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                if ((uint)v >= (uint)m.Vertices.Length) continue;
                var local = m.Vertices[v];
                // Scaling comes before turning, so a mesh stretches along its own axes and not the
                // world's.
                var world = origin + SceneObject.Rotate(new Vector2(local.X * scale.X, local.Y * scale.Y), angle);
                var sp = cam.WorldToScreen(world);
                // Vertices beyond the end of the colour array are white: with four vertices and
                // three colours, the fourth is.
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
        // The cast avoids integer division: a source 32 wide and 16 high gives 0.5, not 0.
        float aspect = sprite.Source.Height / (float)sprite.Source.Width;
        var all = ps.Particles;
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var p = ref all[i];
            var (size, color) = ps.Look(p);
            if (size <= 0f || color.A <= 0f) continue;
            var local = SceneObject.Rotate(p.Position, angle);
            // With origin (100, 100), no angle and a unit of 10 pixels, a particle at (2, 3) lands
            // at (120, 70).
            var at = origin + new Vector2(local.X * unit.X, -local.Y * unit.Y);
            // The size follows the horizontal unit alone and the height keeps the sprite's
            // proportions. An uneven scale therefore spreads the particles differently without
            // distorting them, and a mirrored one moves them without making a size negative.
            float w = size * MathF.Abs(unit.X), h = w * aspect;
            Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), -(angle + p.Rotation),
                ToColor(color.WithAlpha(color.A * alpha)));
        }
    }

    private void DrawUiRect(UiRect rect)
    {
        var obj = rect.Object;
        var (x, y, w, h) = rect.ScreenRect;
        var image = obj.GetComponent<UiImage>();
        // Image, text and particles are painted in this order, so text lies over the image and
        // particles over both.
        if (image != null && image.Enabled && image.Color.A > 0f)
            DrawImage(image, rect, x, y, w, h);
        var text = obj.GetComponent<UiText>();
        if (text != null && text.Enabled && text.Text.Length > 0 && text.Color.A > 0f)
            DrawUiText(text, rect, x, y, w, h);
        var ps = obj.GetComponent<ParticleSystem>();
        if (ps != null && ps.AliveCount > 0 && ps.Sprite != null && ps.IsActive)
        {
            // Pixels per particle unit. The UI has no camera, so the canvas's and the rectangle's
            // scales take the place of pixels per unit.
            float k = (rect.Canvas?.ScaleFactor ?? 1f) * rect.WorldScale;
            DrawParticles(ps, new Vector2(x + w / 2, y + h / 2), new Vector2(k, k), 0f, rect.EffectiveAlpha);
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
        // Source and destination are cut by the same fraction, so the picture is uncovered from
        // the left, not squeezed: a fill of 0.25 shows its left quarter.
        var src = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width * fill, sprite.Source.Height);
        var dest = new Rectangle(x, y, w * fill, h);
        // A sliced image fills by its width, so a part-filled bar keeps its rounded ends.
        if (image.SliceBorder > 0)
        {
            if (fill <= 0f)
                return;
            // dest already includes the fill; w is reduced here for the scaled branch below, which
            // works out its own rectangle.
            w *= fill;
            int b = image.SliceBorder;
            float scale = rect.Canvas?.ScaleFactor ?? 1f;
            // Nine-slice corners are drawn at a fixed reference size, so a panel's rounding stays round.
            float units = image.SliceBorderUnits > 0 ? image.SliceBorderUnits : b;
            // Screen pixels per source pixel of the border. A border of 24 with 12 units on a
            // canvas scale of 3 gives 12 * 3 / 24 = 1.5, so corners measure 36 pixels. With no
            // units set, k is just the two scales multiplied.
            float k = units * scale * rect.WorldScale / b;
            // Takes the whole source whatever the fill: a part-filled bar shortens the stretched
            // middle, not the picture.
            var info = new NPatchInfo { Source = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            if (MathF.Abs(k - 1f) < 0.01f)
            {
                Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, color);
            }
            else
            {
                // Draw at the border's own pixel size in a scaled space.
                Rlgl.PushMatrix();
                // Moving before scaling puts the local (0, 0) at (x, y) unscaled. Dividing the
                // size by k cancels the scale: 300 pixels at k = 1.5 are drawn as 200 units.
                Rlgl.Translatef(x, y, 0);
                Rlgl.Scalef(k, k, 1);
                Raylib.DrawTextureNPatch(tex, info, new Rectangle(0, 0, w / k, h / k), Vector2.Zero, 0, color);
                // Restores the matrix, or all later drawing would be moved and scaled too.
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
        // Measured with the font and size the lines are drawn in, so a break falls where the drawn
        // width needs it.
        var lines = TextLines.Break(text.Text, w, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        float lineHeight = size * 1.15f;
        // The centre of the first line, not its upper edge. Three lines of size 20 in a height of
        // 100 take 69, so the centres lie 27, 50 and 73 below y. A block taller than the rectangle
        // spills equally above and below.
        float top = y + (h - lineHeight * lines.Count) / 2 + lineHeight / 2;
        for (int i = 0; i < lines.Count; i++)
            DrawLine(font, lines[i], text.Align, size, x, top + i * lineHeight, w, color);
    }

    private static void DrawLine(Font font, string line, TextAlign align, float size, float x, float centreY, float w, Color color)
    {
        var m = Raylib.MeasureTextEx(font, line, size, 0);
        // Nothing is clipped or shrunk: a centred line of 140 in a width of 100 starts 20 pixels
        // left of x, a left-aligned one runs over to the right.
        float tx = align switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x + w - m.X,
            _ => x + (w - m.X) / 2,
        };
        Raylib.DrawTextEx(font, line, new Vector2(tx, centreY - m.Y / 2), size, 0, color);
    }

    /// <summary>
    /// Returns the sheet's texture, uploading only when there is none yet or the sheet's version
    /// has changed.
    /// </summary>
    private Texture2D TextureOf(TextureSheet sheet)
    {
        if (textures.TryGetValue(sheet, out var entry))
        {
            if (entry.Version == sheet.Version)
                return entry.Texture;
            // Overwrites the existing texture in place, so copies of its handle stay good. The
            // pixels must still have the size and format it was created with.
            fixed (byte* p = sheet.Pixels)
                Raylib.UpdateTexture(entry.Texture, p);
            textures[sheet] = (entry.Texture, sheet.Version);
            return entry.Texture;
        }
        Texture2D tex;
        fixed (byte* p = sheet.Pixels)
        {
            // The image only borrows the pinned pixels for the upload, four bytes each, so it must
            // not be freed with UnloadImage.
            var image = new Image { Data = p, Width = sheet.Width, Height = sheet.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Clamping keeps smooth filtering from mixing in pixels of the opposite edge at the
        // texture's border.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures[sheet] = (tex, sheet.Version);
        sheet.HostHandle = tex;
        return tex;
    }

    private static Color ToColor(Rgba c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    /// <summary>
    /// Has to run while raylib's window is still open, since unloading textures needs its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        check?.Dispose();
        layers.Dispose();
        foreach (var (tex, _) in textures.Values)
            Raylib.UnloadTexture(tex);
        // Emptied so that a second call finds no texture to unload again.
        textures.Clear();
    }
}
