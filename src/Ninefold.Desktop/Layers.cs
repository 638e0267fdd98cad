using System.Numerics;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

public enum DrawMode
{
    /// <summary>Runs of records that did not change are kept as pictures and composed with what moves.</summary>
    Layered,

    /// <summary>Every record drawn one by one every drawn frame.</summary>
    Direct,

    /// <summary>Layered, and every drawn frame drawn directly too and compared (a test aid).</summary>
    Check,
}

/// <summary>
/// The host reads the way of drawing from NINEFOLD_DRAW: "direct" draws every record each frame,
/// "check" compares the layered picture with the direct one on every drawn frame and writes the
/// result to the file NINEFOLD_DRAW_CHECK names; anything else (or nothing) draws in layers.
/// </summary>
public static class DrawModes
{
    public static DrawMode FromEnvironment() => Environment.GetEnvironmentVariable("NINEFOLD_DRAW") switch
    {
        "direct" => DrawMode.Direct,
        "check" => DrawMode.Check,
        _ => DrawMode.Layered,
    };

    public static string CheckPath() =>
        Environment.GetEnvironmentVariable("NINEFOLD_DRAW_CHECK") is { Length: > 0 } path ? path
            : throw new InvalidOperationException("NINEFOLD_DRAW=check needs NINEFOLD_DRAW_CHECK, the file to write the comparison to.");
}

internal enum RecordKind : byte { Sprite, Text, Mesh, Particles, Ui }

/// <summary>Where a flat mesh's numbers were copied to in a <see cref="MeshData"/>.</summary>
internal readonly record struct MeshAt(int Vertices, int VertexCount, int Colors, int ColorCount, int Triangles, int TriangleCount);

internal sealed class MeshData
{
    public readonly List<Vector2> Vertices = new();
    public readonly List<Rgba> Colors = new();
    public readonly List<int> Triangles = new();

    public void Clear()
    {
        Vertices.Clear();
        Colors.Clear();
        Triangles.Clear();
    }

    public MeshAt Append(Vector2[] v, Rgba[] c, int[] t)
    {
        var at = new MeshAt(Vertices.Count, v.Length, Colors.Count, c.Length, Triangles.Count, t.Length);
        Vertices.AddRange(v);
        Colors.AddRange(c);
        Triangles.AddRange(t);
        return at;
    }

    public MeshAt CopyFrom(MeshData other, MeshAt at)
    {
        var v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.Vertices).Slice(at.Vertices, at.VertexCount);
        var c = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.Colors).Slice(at.Colors, at.ColorCount);
        var t = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.Triangles).Slice(at.Triangles, at.TriangleCount);
        var mine = new MeshAt(Vertices.Count, v.Length, Colors.Count, c.Length, Triangles.Count, t.Length);
        Vertices.AddRange(v);
        Colors.AddRange(c);
        Triangles.AddRange(t);
        return mine;
    }

    public bool Same(MeshAt a, MeshData other, MeshAt b) =>
        a.VertexCount == b.VertexCount && a.ColorCount == b.ColorCount && a.TriangleCount == b.TriangleCount
        && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices).Slice(a.Vertices, a.VertexCount)
            .SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.Vertices).Slice(b.Vertices, b.VertexCount))
        && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Colors).Slice(a.Colors, a.ColorCount)
            .SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.Colors).Slice(b.Colors, b.ColorCount))
        && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Triangles).Slice(a.Triangles, a.TriangleCount)
            .SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.Triangles).Slice(b.Triangles, b.TriangleCount));

    /// <summary>A quick sum of one mesh's numbers: only to tell a mesh that keeps changing, never to decide a picture.</summary>
    public int Hash(MeshAt at)
    {
        var h = new HashCode();
        for (int i = 0; i < at.VertexCount; i++) h.Add(Vertices[at.Vertices + i]);
        for (int i = 0; i < at.ColorCount; i++) h.Add(Colors[at.Colors + i]);
        for (int i = 0; i < at.TriangleCount; i++) h.Add(Triangles[at.Triangles + i]);
        return h.ToHashCode();
    }
}

/// <summary>
/// Everything a record is drawn with, by value: two equal looks draw the same pixels (the camera
/// and the window's size are the layer's, alike for all its records). A UI rectangle keeps its
/// text's colour in <see cref="OutlineColor"/> and its scales in <see cref="Scale"/>.
/// </summary>
internal struct Look
{
    public Component Key;
    public Sprite? Sprite;
    public int Version;
    public Rgba Color;
    public int Order;
    public Vector2 Position;
    public Vector3 Scale;
    public float Angle;
    public string? Text;
    public float Size;
    public bool Bold;
    public TextAlign Align;
    public float Outline;
    public Rgba OutlineColor;
    public (float X, float Y, float W, float H) Rect;
    public float Alpha;
    public bool ImageOn;
    public float Fill;
    public int Slice;
    public float SliceUnits;
    public bool Wrap;

    /// <summary>Changes every frame it is drawn (particles): never kept in a layer.</summary>
    public bool Live;
    public MeshAt Mesh;

    /// <summary>The same pixels: every field alike, and a mesh's numbers alike one by one.</summary>
    public readonly bool Same(in Look other, MeshData mine, MeshData theirs) =>
        ReferenceEquals(Key, other.Key) && ReferenceEquals(Sprite, other.Sprite) && Version == other.Version && Color == other.Color
        && Order == other.Order && Position == other.Position && Scale == other.Scale && Angle.Equals(other.Angle)
        && string.Equals(Text, other.Text, StringComparison.Ordinal) && Size.Equals(other.Size) && Bold == other.Bold && Align == other.Align
        && Outline.Equals(other.Outline) && OutlineColor == other.OutlineColor && Rect.Equals(other.Rect) && Alpha.Equals(other.Alpha)
        && ImageOn == other.ImageOn && Fill.Equals(other.Fill) && Slice == other.Slice && SliceUnits.Equals(other.SliceUnits)
        && Wrap == other.Wrap && Live == other.Live
        && (Mesh.TriangleCount == 0 && other.Mesh.TriangleCount == 0 || mine.Same(Mesh, theirs, other.Mesh));
}

/// <summary>Counts since the start: for the benchmarks and the comparison's report.</summary>
public readonly record struct LayerStats(long Composed, long Redrawn, long DirectRecords, long KeptRecords);

/// <summary>
/// Retained drawing. A frame's records, in drawing order, fall into runs of records that did not
/// change in the last drawn frames and records that keep changing (the dragged piece, its shadow,
/// particles, a tween). Each long enough run is drawn once into a picture of the window's size
/// and composed each frame; it is drawn again exactly when anything in it differs from what it was
/// drawn with: a record's look, a record come or gone, their order, the camera, the window's size.
/// The bottom run is drawn over the background as the window would be, so composing it is a copy
/// and the same bits; a run higher up is drawn over transparency with its alpha premultiplied and
/// composed with the same blending, which equals the direct drawing up to 8-bit rounding where its
/// pixels are part transparent.
/// </summary>
internal sealed class LayerCache : IDisposable
{
    /// <summary>Pictures kept at most: each is the window's size in memory.</summary>
    public const int MaxLayers = 4;

    /// <summary>A run shorter than this is cheaper drawn than composed.</summary>
    public const int MinRun = 3;

    /// <summary>
    /// A record that changed twice within this many drawn frames is drawn on its own until it
    /// rests that long: a shadow hopping from cell to cell, a counting score. A record that changes
    /// once (a placed block) stays in its layer, which is drawn again once.
    /// </summary>
    public const int RestFrames = 30;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly RaylibRenderer renderer;
    private readonly List<Layer> pool = new();
    private readonly Dictionary<Component, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> stale = new();
    private readonly List<(int Start, int Count)> runs = new();
    private readonly List<Layer?> runLayers = new();
    private MeshData frameMeshes = new();
    private int viewWidth, viewHeight;
    private long frame;
    private long composed, redrawn, direct, kept;

    public LayerCache(RaylibRenderer renderer) => this.renderer = renderer;

    public LayerStats Stats => new(composed, redrawn, direct, kept);

    private struct Track
    {
        public Look Look;
        public int MeshHash;
        public long LastChange, PreviousChange;
        public long Seen;
    }

    private sealed class Layer
    {
        public RenderTexture2D Target;
        public int Width, Height;
        public bool Bottom;
        public Rgba Background;
        public Vector2 CameraPosition;
        public float CameraSize;

        // The size the camera maps the world onto, which the engine may learn of a frame after the window.
        public int ViewWidth, ViewHeight;
        public Look[] Looks = new Look[64];
        public int Count;
        public readonly MeshData Meshes = new();
        public long UsedInFrame = -1;

        /// <summary>The part of the window its records can touch: only that is composed.</summary>
        public (int X, int Y, int W, int H) Bounds;
        public long LastUsed;
    }

    public void Draw(Span<RaylibRenderer.DrawItem> items, Rgba background, int width, int height, Vector2 camera, float cameraSize, MeshData meshes,
        int viewWidth, int viewHeight)
    {
        frame++;
        this.viewWidth = viewWidth;
        this.viewHeight = viewHeight;
        frameMeshes = meshes;
        FindRuns(items);
        // The pictures first, each onto its own target; then the window, bottom to top.
        runLayers.Clear();
        foreach (var (start, count) in runs)
        {
            bool bottom = start == 0;
            var run = items.Slice(start, count);
            var layer = Find(run, bottom, background, width, height, camera, cameraSize);
            if (layer == null)
            {
                layer = Take(width, height);
                Redraw(layer, run, bottom, background, camera, cameraSize);
            }
            layer.UsedInFrame = frame;
            layer.LastUsed = frame;
            runLayers.Add(layer);
        }

        int r = 0;
        // A bottom picture is copied over every pixel: the window needs no clearing under it.
        if (runs.Count == 0 || runs[0].Start != 0)
            Raylib.ClearBackground(new Color(background.RByte, background.GByte, background.BByte, background.AByte));
        for (int i = 0; i < items.Length; i++)
        {
            if (r < runs.Count && runs[r].Start == i)
            {
                Compose(runLayers[r]!);
                kept += runs[r].Count;
                i += runs[r].Count - 1;
                r++;
                continue;
            }
            renderer.DrawRecord(items[i]);
            direct++;
        }
        if (frame % 600 == 0)
            ForgetGone();
    }

    /// <summary>Marks what keeps changing, then cuts the rest into runs worth keeping.</summary>
    private void FindRuns(Span<RaylibRenderer.DrawItem> items)
    {
        runs.Clear();
        int start = -1;
        for (int i = 0; i <= items.Length; i++)
        {
            bool still = i < items.Length && !Moving(ref items[i]);
            if (still)
            {
                if (start < 0)
                    start = i;
                continue;
            }
            if (start >= 0 && i - start >= MinRun && runs.Count < MaxLayers)
                runs.Add((start, i - start));
            start = -1;
        }
    }

    private bool Moving(ref RaylibRenderer.DrawItem item)
    {
        ref var look = ref item.Look;
        ref var track = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(tracks, look.Key, out bool known);
        int meshHash = look.Mesh.TriangleCount > 0 ? frameMeshes.Hash(look.Mesh) : 0;
        // Compared on everything but the mesh's numbers, which the sum stands in for.
        var plain = look;
        plain.Mesh = default;
        bool changed = !known || track.Seen != frame - 1 || meshHash != track.MeshHash || !plain.Same(track.Look, frameMeshes, frameMeshes);
        if (!known)
            track.PreviousChange = track.LastChange = long.MinValue / 2;
        if (changed)
        {
            track.PreviousChange = track.LastChange;
            track.LastChange = frame;
        }
        track.Look = plain;
        track.MeshHash = meshHash;
        track.Seen = frame;
        return look.Live || track.PreviousChange > frame - RestFrames;
    }

    private Layer? Find(Span<RaylibRenderer.DrawItem> run, bool bottom, Rgba background, int width, int height, Vector2 camera, float cameraSize)
    {
        foreach (var layer in pool)
        {
            if (layer.UsedInFrame == frame || layer.Count != run.Length || layer.Bottom != bottom || layer.Width != width || layer.Height != height
                || layer.CameraPosition != camera || !layer.CameraSize.Equals(cameraSize) || bottom && layer.Background != background
                || layer.ViewWidth != viewWidth || layer.ViewHeight != viewHeight)
                continue;
            bool same = true;
            for (int i = 0; i < run.Length && same; i++)
                same = run[i].Look.Same(layer.Looks[i], frameMeshes, layer.Meshes);
            if (same)
                return layer;
        }
        return null;
    }

    /// <summary>A free picture of this size: a new one while there is room, else the one least lately used.</summary>
    private Layer Take(int width, int height)
    {
        Layer? pick = null;
        if (pool.Count < MaxLayers)
        {
            pick = new Layer();
            pool.Add(pick);
        }
        else
        {
            foreach (var layer in pool)
            {
                if (layer.UsedInFrame != frame && (pick == null || layer.LastUsed < pick.LastUsed))
                    pick = layer;
            }
        }
        // There are never more runs than pictures, so one is always free.
        if (pick == null)
            throw new InvalidOperationException("No free layer.");
        if (pick.Width != width || pick.Height != height)
        {
            if (pick.Width > 0)
                Raylib.UnloadRenderTexture(pick.Target);
            pick.Target = ColourTarget(width, height);
            pick.Width = width;
            pick.Height = height;
        }
        return pick;
    }

    /// <summary>
    /// A render target of colour alone: nothing here tests depth, and raylib's own render texture
    /// would carry a depth buffer as large as the picture (under a software renderer, in the
    /// process's memory).
    /// </summary>
    private static unsafe RenderTexture2D ColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
            throw new InvalidOperationException($"A {width}x{height} picture to draw layers in could not be made.");
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    private void Redraw(Layer layer, Span<RaylibRenderer.DrawItem> run, bool bottom, Rgba background, Vector2 camera, float cameraSize)
    {
        redrawn++;
        layer.Bounds = bottom ? (0, 0, layer.Width, layer.Height) : renderer.Bounds(run, layer.Width, layer.Height);
        layer.Bottom = bottom;
        layer.Background = background;
        layer.CameraPosition = camera;
        layer.CameraSize = cameraSize;
        layer.ViewWidth = viewWidth;
        layer.ViewHeight = viewHeight;
        if (layer.Looks.Length < run.Length)
            layer.Looks = new Look[Math.Max(run.Length, layer.Looks.Length * 2)];
        layer.Meshes.Clear();
        for (int i = 0; i < run.Length; i++)
        {
            var look = run[i].Look;
            if (look.Mesh.TriangleCount > 0)
                look.Mesh = layer.Meshes.CopyFrom(frameMeshes, look.Mesh);
            layer.Looks[i] = look;
        }
        layer.Count = run.Length;

        Raylib.BeginTextureMode(layer.Target);
        if (bottom)
        {
            // The window's own start: the same operations on the same pixels give the same bits.
            Raylib.ClearBackground(new Color(background.RByte, background.GByte, background.BByte, background.AByte));
            foreach (ref readonly var it in run)
                renderer.DrawRecord(it);
        }
        else
        {
            // Colour as the window blends it, from black; coverage kept in alpha: the picture is premultiplied.
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            foreach (ref readonly var it in run)
                renderer.DrawRecord(it);
            Raylib.EndBlendMode();
        }
        Raylib.EndTextureMode();
    }

    private void Compose(Layer layer)
    {
        composed++;
        var (x, y, w, h) = layer.Bounds;
        if (w <= 0 || h <= 0)
            return;
        // Render textures are stored bottom row first: the rows of screen y..y+h are read upwards.
        var source = new Rectangle(x, layer.Height - y - h, w, -h);
        if (layer.Bottom)
        {
            // The bottom picture replaces the background outright: a copy, with no blending to do.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(layer.Target.Texture, source, new Vector2(x, y), Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        // A higher one lays its premultiplied colour over what is below.
        Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTextureRec(layer.Target.Texture, source, new Vector2(x, y), Color.White);
        Raylib.EndBlendMode();
    }

    private void ForgetGone()
    {
        foreach (var (key, track) in tracks)
        {
            if (track.Seen < frame - 600)
                stale.Add(key);
        }
        foreach (var key in stale)
            tracks.Remove(key);
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var layer in pool)
        {
            if (layer.Width > 0)
                Raylib.UnloadRenderTexture(layer.Target);
        }
        pool.Clear();
    }
}

/// <summary>
/// The test aid behind NINEFOLD_DRAW=check: every drawn frame is read back layered, drawn again
/// directly and read back again, and the largest difference of any colour channel is kept, with
/// the pair of pictures of the worst frame beside the report.
/// </summary>
internal sealed unsafe class DrawCheck : IDisposable
{
    private readonly string path;
    private long frames, framesWithLayers, differingPixels, worstFrame = -1;
    private int worst;
    private long lastComposed;
    private LayerStats last;

    public DrawCheck(string path) => this.path = path;

    public void Compare(RaylibRenderer renderer, Action drawDirect, LayerStats stats)
    {
        frames++;
        bool usedLayers = stats.Composed > lastComposed;
        lastComposed = stats.Composed;
        last = stats;
        if (usedLayers)
            framesWithLayers++;
        Rlgl.DrawRenderBatchActive();
        var layered = Raylib.LoadImageFromScreen();
        drawDirect();
        Rlgl.DrawRenderBatchActive();
        var direct = Raylib.LoadImageFromScreen();
        try
        {
            int n = layered.Width * layered.Height;
            byte* a = (byte*)layered.Data, b = (byte*)direct.Data;
            int frameWorst = 0;
            for (int i = 0; i < n; i++)
            {
                int d = 0;
                // Colour only: the window shows no alpha.
                for (int c = 0; c < 3; c++)
                    d = Math.Max(d, Math.Abs(a[i * 4 + c] - b[i * 4 + c]));
                if (d > 0)
                    differingPixels++;
                frameWorst = Math.Max(frameWorst, d);
            }
            if (frameWorst > worst || worstFrame < 0 && usedLayers)
            {
                worst = frameWorst;
                worstFrame = frames;
                Raylib.ExportImage(layered, path + ".layered.png");
                Raylib.ExportImage(direct, path + ".direct.png");
            }
        }
        finally
        {
            Raylib.UnloadImage(layered);
            Raylib.UnloadImage(direct);
        }
    }

    public void Dispose()
    {
        File.WriteAllText(path, $"frames {frames}\nlayered {framesWithLayers}\nworst {worst}\nworst-frame {worstFrame}\ndiffering-pixels {differingPixels}\n" +
            $"composed {last.Composed}\nredrawn {last.Redrawn}\nkept-records {last.KeptRecords}\ndirect-records {last.DirectRecords}\n");
    }
}
