using System.Numerics;
using Ninefold.Platform;
using Ninefold.Presentation;
using Xunit;

namespace Ninefold.Tests.Presentation;

/// <summary>
/// The fitting by the window's proportion r = height / width, in this scene's values: portrait
/// camera 9.24 at (4, 3.85), the UI following the width; tall windows widen the view to the nine
/// columns plus 1.4 and slide the camera to y 0.957 and the tray anchor to -1.5 at 21:9; wide
/// windows follow the height with a camera of 8.45; landscape puts the camera at least 5.9 high
/// on (5.75, 4 + 0.135 of its size).
/// </summary>
public sealed class ScreenCtrTests
{
    /// <summary>
    /// Holds a ScreenCtr together with the objects it moves, so a test can read the outcome from
    /// the scene itself.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly ScreenCtr Ctr;
        public readonly UiCanvas Canvas;
        public readonly SceneObject Bottom, Bg;
        /// <summary>
        /// Keyed by the part of the object's name after "topBar", the same text the Cases rows
        /// expect.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Bars = new();

        /// <summary>
        /// With allBars false, only the default 16x9 bar exists and the other bar fields stay null.
        /// </summary>
        public Rig(int width, int height, bool allBars = true)
        {
            Host = new HeadlessHost(width: width, height: height);
            var e = Host.Engine;
            Canvas = e.CreateObject("Canvas").AddComponent<UiCanvas>();
            Canvas.Match = 0f;
            Bottom = e.CreateObject("Bottom");
            Bg = e.CreateObject("BG");
            // Built by hand because the rig runs no frame before a test calls Fix.
            Bg.AddComponent(new BgQuadMesh()).Build();
            foreach (var name in new[] { "16x9", "16x10", "3x4", "Landscape", "Samsung" })
            {
                if (allBars || name == "16x9")
                    Bars[name] = e.CreateObject("topBar" + name);
            }
            Ctr = e.CreateObject("ScreenCtr").AddComponent(new ScreenCtr
            {
                cam = e.Camera,
                cs = Canvas,
                bottomTrans = Bottom,
                BG = Bg,
                orthographicSizeMin = 9.24f,
                distanceEdge = 1.4f,
                defaultCameraSize = 9.24f,
                defaultCameraPosition = new Vector2(4f, 3.85f),
                defaultMatch = 0f,
                cameraYAt21x9 = 0.957f,
                bottomYAt21x9 = -1.5f,
                wideCameraSize = 8.45f,
                bottomYAt4x3 = 0f,
                landscapeBelow = 1f,
                landscapeCameraSizeMin = 5.9f,
                landscapeWidth = 14f,
                landscapeCentre = new Vector2(5.75f, 4f),
                landscapeBoardX = 4f,
                landscapeHeaderShare = 0.135f,
                topBar16x9 = Bars["16x9"],
                topBar16x10 = Bars.GetValueOrDefault("16x10"),
                topBar3x4 = Bars.GetValueOrDefault("3x4"),
                topBarLandscape = Bars.GetValueOrDefault("Landscape"),
                topBarSamsung = Bars.GetValueOrDefault("Samsung"),
            });
            // Starts with the default bar alone, so any other bar seen later was switched on by
            // the fitting.
            foreach (var bar in Bars.Values)
                bar.SetActive(bar == Bars["16x9"]);
        }

        /// <summary>
        /// Joins the names of the active bars; two bars shown at once would give two names and fail
        /// the comparison with one.
        /// </summary>
        public string ShownBar => string.Join(",", Bars.Where(b => b.Value.ActiveSelf).Select(b => b.Key));
    }

    /// <summary>
    /// For tall windows t = (r - 16/9) / (21/9 - 16/9): at r = 2 that is 0.222 / 0.556 = 0.4, so
    /// the camera drops by 0.4 of 3.85 - 0.957 = 2.893 and the tray anchor by 0.4 of 1.5. The
    /// camera size is half of 10.4 divided by width / height: 5.2 / 0.5 = 10.4 at 18:9 and 5.2 /
    /// 0.4286 = 12.1333 at 21:9. For wide windows t = (16/9 - r) / (16/9 - 4/3), which gives 1.75
    /// for a square.
    /// </summary>
    public static readonly TheoryData<string, int, int, float, float, float, float, string> Cases = new()
    {
        // what, width, height, camera size, camera y, tray anchor y, UI match, shown bar
        { "16:9 + 0.05 exactly: nothing changes", 900, 1645, 9.24f, 3.85f, 0f, 0f, "16x9" },
        { "16:9 - 0.05 exactly: nothing changes", 900, 1555, 9.24f, 3.85f, 0f, 0f, "16x9" },
        { "16:9 itself", 1080, 1920, 9.24f, 3.85f, 0f, 0f, "16x9" },
        // aspect 0.5: the columns plus the margin, 10.4, fill the width; t = 0.4
        { "18:9", 1000, 2000, 10.4f, 3.85f - 0.4f * 2.893f, -0.6f, 0f, "16x9" },
        { "21:9: t = 1", 900, 2100, 12.1333f, 0.957f, -1.5f, 0f, "16x9" },
        { "1.7: wide camera, the default bar stays", 1000, 1700, 8.45f, 3.85f, 0f, 1f, "16x9" },
        { "16:10", 1000, 1600, 8.45f, 3.85f, 0f, 1f, "16x10" },
        { "1.45", 1000, 1450, 8.45f, 3.85f, 0f, 1f, "Samsung" },
        { "4:3: t = 1", 900, 1200, 8.45f, 3.85f, 0f, 1f, "3x4" },
        { "square: t = 1.75, the landscape bar over the portrait column", 1000, 1000, 8.45f, 3.85f, 0f, 1f, "Landscape" },
        // 14 wide needs only 3.94 of half-height at 16:9 landscape: the height decides
        { "1920x1080: landscape, t above 1", 1920, 1080, 5.9f, 4f + 0.135f * 5.9f, 0f, 1f, "Landscape" },
        // 14 wide at aspect 1/0.9 needs a half-height of 6.3
        { "0.9: landscape widened to the board and the tray", 1000, 900, 6.3f, 4f + 0.135f * 6.3f, 0f, 1f, "Landscape" },
        // 4:3 landscape: 7.87 of half-width, so the view slides 0.88 right of the board's centre
        { "800x600: landscape, between centred on the board and on board and tray", 800, 600, 5.9f, 4f + 0.135f * 5.9f, 0f, 1f, "Landscape" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fitting_by_proportion(string what, int width, int height, float size, float cameraY, float bottomY, float match, string bar)
    {
        var rig = new Rig(width, height);
        rig.Ctr.Fix(9, 9);
        var cam = rig.Host.Engine.Camera;
        Assert.True(MathF.Abs(cam.Size - size) < 1e-3f, $"{what}: camera size {cam.Size}, wanted {size}");
        // Landscape centres the view on the board (x 4) while the tray's column (to 12.75) stays in
        // view, else slides right up to centring board and tray together (5.75); the rest keep x 4.
        float halfWidth = size * width / height;
        // 1920x1080 has a half-width of 10.49, so 2.26 is raised to 4; 800x600 has 7.87 and gives
        // 4.88; 1000x900 has 7, exactly 5.75. A square window is not landscape and keeps 4.
        float x = width > height ? Math.Clamp(12.75f - halfWidth, 4f, 5.75f) : 4f;
        Assert.True(MathF.Abs(cam.Position.X - x) < 1e-3f, $"{what}: camera x {cam.Position.X}, wanted {x}");
        Assert.True(MathF.Abs(cam.Position.Y - cameraY) < 1e-3f, $"{what}: camera y {cam.Position.Y}, wanted {cameraY}");
        Assert.True(MathF.Abs(rig.Bottom.LocalPosition.Y - bottomY) < 1e-3f, $"{what}: tray anchor y {rig.Bottom.LocalPosition.Y}, wanted {bottomY}");
        Assert.Equal(match, rig.Canvas.Match);
        Assert.Equal(bar, rig.ShownBar);
        Assert.Equal(9, rig.Ctr.myC);
        Assert.Equal(1.7777778f, rig.Ctr.defaultScreen);
        // The proportion is height over width, so portrait windows are above 1 and landscape ones
        // below.
        Assert.Equal(height / (float)width, rig.Ctr.currentScreen);

        // The background covers the view exactly, centred on the camera.
        float viewW = 2f * cam.Size * width / height;
        Assert.True(MathF.Abs(rig.Bg.LocalScale.X - viewW) < 1e-3f && MathF.Abs(rig.Bg.LocalScale.Y - 2f * cam.Size) < 1e-3f,
            $"{what}: background {rig.Bg.LocalScale}, view {viewW} x {2f * cam.Size}");
        Assert.Equal(cam.Position, new Vector2(rig.Bg.LocalPosition.X, rig.Bg.LocalPosition.Y));
    }

    [Fact]
    public void A_missing_variant_changes_nothing_and_a_refit_starts_from_the_portrait_layout()
    {
        // A proportion of 1.6 calls for the 16x10 bar, which this rig lacks, so the default bar
        // has to stay visible.
        var rig = new Rig(1000, 1600, allBars: false);
        rig.Ctr.Fix(9, 9);
        Assert.Equal("16x9", rig.ShownBar);

        var full = new Rig(1920, 1080);
        full.Ctr.Fix(9, 9);
        Assert.True(full.Ctr.IsLandscape);
        // Back to a portrait window: every change of the landscape fitting is undone.
        full.Host.Engine.SetScreenSize(540, 960);
        // The test does not call Fix again: the step must notice the new size and refit, raising
        // the count from 1 to 2.
        full.Host.Step();
        Assert.Equal(2, full.Ctr.FitCount);
        Assert.False(full.Ctr.IsLandscape);
        Assert.Equal("16x9", full.ShownBar);
        Assert.Equal(0f, full.Canvas.Match);
        // Compared exactly, since 540 by 960 is 16:9 and must get the default values back
        // untouched by the earlier fitting.
        Assert.Equal(9.24f, full.Host.Engine.Camera.Size);
        Assert.Equal(new Vector2(4f, 3.85f), full.Host.Engine.Camera.Position);
        // An unchanged size fits nothing again.
        full.Host.Step(5);
        Assert.Equal(2, full.Ctr.FitCount);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(150)]
    public void The_opening_takes_at_most_the_first_100_cells(int count)
    {
        var host = new HeadlessHost();
        var cells = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var cell = host.Engine.CreateObject("Cell");
            // Fills rows of nine and wraps after 81 cells, so cell 81 lies on (0, 0) again; with
            // 150 cells some share a position.
            cell.LocalPosition = new Vector3(i % 9, i / 9 % 9, 0f);
            // A starting scale of 0.5 is unlike both the shrunken start and the final scale of
            // one, so untouched cells can be told apart.
            cell.LocalScale = new Vector3(0.5f);
            cells.Add(cell);
        }
        var ctr = host.Engine.CreateObject("ScreenCtr").AddComponent(new ScreenCtr { grid = cells });
        host.Step();
        ctr.StartAnim();
        int touched = Math.Min(count, 100);
        // Checked before any frame runs: StartAnim itself has to shrink the cells, or they would
        // show at full size first.
        Assert.All(cells.Take(touched), c => Assert.True(c.LocalScale.X < 0.2f, $"{c.LocalScale}"));
        // With 7 cells nothing is left after the skip, and the check passes on an empty list.
        Assert.All(cells.Skip(touched), c => Assert.Equal(new Vector3(0.5f), c.LocalScale));
        host.RunSeconds(2f);
        // The cells end at scale one, not at the 0.5 they had before.
        Assert.All(cells.Take(touched), c => Assert.Equal(Vector3.One, c.LocalScale));
    }

    [Fact]
    public void Quad_meshes_have_the_vertex_layouts_and_triangle_tables()
    {
        var v8 = QuadMesh.Vertices8(0.2f);
        // Runs clockwise from the top left, with the argument as the height of the two inner rows:
        // 0.5 and 0.2 above, -0.2 and -0.5 below.
        Assert.Equal(new Vector2[] { new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.2f), new(0.5f, -0.2f), new(0.5f, -0.5f),
            new(-0.5f, -0.5f), new(-0.5f, -0.2f), new(-0.5f, 0.2f) }, v8);
        Assert.Equal(new[] { 0, 1, 7, 7, 1, 2, 7, 2, 6, 6, 2, 3, 6, 3, 5, 5, 3, 4 }, QuadMesh.Triangles8);
        var v12 = QuadMesh.Vertices12(0.25f);
        Assert.Equal(12, v12.Length);
        // The last four vertices form the middle column at x 0, from top to bottom.
        Assert.Equal(new Vector2[] { new(0f, 0.5f), new(0f, 0.25f), new(0f, -0.25f), new(0f, -0.5f) }, v12[8..]);
        Assert.Equal(new[] { 0, 8, 7, 7, 8, 9, 7, 9, 6, 6, 9, 10, 6, 10, 5, 5, 10, 11, 8, 1, 9, 9, 1, 2, 9, 2, 10, 10, 2, 3, 10, 3, 11, 11, 3, 4 },
            QuadMesh.Triangles12);

        // Each triangle table covers the unit square exactly once: the areas add up to 1.
        foreach (var (verts, tris) in new[] { (v8, QuadMesh.Triangles8), (v12, QuadMesh.Triangles12) })
        {
            float area = 0f;
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = verts[tris[i]];
                var b = verts[tris[i + 1]];
                var c = verts[tris[i + 2]];
                // Half the absolute cross product of two edges. The first triangle (0, 1, 7) has a
                // base of 1 and a height of 0.3, so it adds 0.15.
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
            }
            Assert.Equal(1f, area, 4);
        }
    }

    [Fact]
    public void Band_colours_come_from_the_scene_values_or_the_material()
    {
        var host = new HeadlessHost();
        // Four different colours, so a band that takes the wrong one shows up in the comparison.
        Rgba a = Rgba.Hex(0x112233), b = Rgba.Hex(0x445566), c = Rgba.Hex(0x778899), d = Rgba.Hex(0xAABBCC);

        var bg = host.Engine.CreateObject("Bg").AddComponent(new BgQuadMesh { color0 = a, color1 = b });
        host.Step();
        // In the eight-vertex order, 0, 1, 2 and 7 are the upper half and take color0; 3 to 6 are
        // the lower half and take color1.
        Assert.Equal(new[] { a, a, a, b, b, b, b, a }, bg.Renderer!.Colors);

        var mat = new Material();
        mat.SetColor("_Color0", a);
        mat.SetColor("_Color1", b);
        mat.SetColor("_Color23", c);
        mat.SetColor("_Color67", d);
        var centre = host.Engine.CreateObject("Centre").AddComponent(new QuadCenterColor { bgMat = mat });
        Assert.Same(mat, centre.mesh!.Material);
        centre.SetColor();
        // _Color0 goes to vertices 0 and 5, _Color1 to 1 and 4, _Color23 to 2 and 3, and _Color67
        // to 6 and 7.
        Assert.Equal(new[] { a, b, c, c, b, a, d, d }, centre.mesh.Colors);

        var lerp = host.Engine.CreateObject("Lerp").AddComponent(new QuadLerpColor { bgMat = mat });
        Assert.Equal(12, lerp.mesh!.Vertices.Length);
        lerp.SetColor();
        // The first eight match the other mesh; the middle column adds _Color0 at its outer ends
        // and _Color67 at its inner two.
        Assert.Equal(new[] { a, b, c, c, b, a, d, d, a, d, d, a }, lerp.mesh.Colors);
    }

    [Fact]
    public void Camera_fitters_stretch_to_the_view()
    {
        var host = new HeadlessHost(width: 500, height: 1000);
        host.Engine.Camera.Size = 5f;
        // A sprite-less object measures 2 x 1 by its mesh.
        var wide = host.Engine.CreateObject("Wide");
        QuadMesh.Attach(wide, new[] { new Vector2(-1f, -0.5f), new Vector2(1f, -0.5f), new Vector2(1f, 0.5f) }, [0, 1, 2], null, null);
        wide.LocalScale = new Vector3(3f);
        wide.AddComponent(new FitCamera { setFitX = true });
        // View 5 wide and 10 high: x = 5 / 2, y kept.
        Assert.Equal(new Vector3(2.5f, 3f, 1f), wide.LocalScale);

        var tall = host.Engine.CreateObject("Tall");
        QuadMesh.Attach(tall, QuadMesh.Vertices8(0.2f), QuadMesh.Triangles8, null, null);
        tall.AddComponent(new FitCamera { setFitY = true });
        Assert.Equal(new Vector3(1f, 10f, 1f), tall.LocalScale);

        // BgScale: made for a picture one unit wide; the 2-wide one comes out twice as large.
        var bg = host.Engine.CreateObject("Bg");
        QuadMesh.Attach(bg, new[] { new Vector2(-1f, -0.5f), new Vector2(1f, 0.5f) }, [], null, null);
        bg.AddComponent<BgScale>();
        host.Step();
        Assert.Equal(new Vector3(5f, 20f, 1f), bg.LocalScale);
    }
}
