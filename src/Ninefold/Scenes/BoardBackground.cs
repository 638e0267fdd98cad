using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>
/// What lies under the board's blocks: a rounded panel a step lighter than the sky, the nine boxes
/// in two alternating shades (one shade in CLASSIC, where boxes do not count), and a faint well
/// in every cell. Built in the board's space.
/// </summary>
public sealed class BoardBackground : Component, IModeBackground
{
    private const int CornerSegments = 8;

    public MeshRenderer panel = null!;
    public MeshRenderer boxes = null!;
    public GAMEMODE shownMode;

    private Vector2 panelMin, panelMax;
    private float edgeForPixelsPerUnit;

    /// <summary>The cell wells, bottom row first; the opening ripple grows them.</summary>
    public readonly List<SceneObject> cells = new();

    /// <summary>Builds the background as children of <paramref name="boardSpace"/>.</summary>
    public static BoardBackground Build(SceneObject boardSpace, Sprite cellSprite, int rows = 9, int cols = 9)
    {
        var engine = boardSpace.Engine;
        var obj = engine.CreateObject("BoardBackground", boardSpace);
        var bg = obj.AddComponent<BoardBackground>();

        float pad = SceneValues.boardPanelPadding;
        var panelObj = engine.CreateObject("Panel", obj);
        bg.panel = panelObj.AddComponent<MeshRenderer>();
        bg.panel.Order = SceneValues.boardPanelOrder;
        bg.panelMin = new Vector2(-0.5f - pad, -0.5f - pad);
        bg.panelMax = new Vector2(cols - 0.5f + pad, rows - 0.5f + pad);
        bg.FitEdge(engine.Camera.PixelsPerUnit);

        var boxObj = engine.CreateObject("Boxes", obj);
        bg.boxes = boxObj.AddComponent<MeshRenderer>();
        bg.boxes.Order = SceneValues.boardBoxOrder;
        BoxQuads(bg.boxes, rows / 3, cols / 3);

        var cells = engine.CreateObject("Cells", obj);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                var cell = engine.CreateObject("Cell", cells);
                cell.LocalPosition = new Vector3(c, r, 0f);
                var sr = cell.AddComponent<SpriteRenderer>();
                sr.Sprite = cellSprite;
                sr.Color = SceneValues.cellWell;
                sr.Order = SceneValues.boardCellOrder;
                bg.cells.Add(cell);
            }
        }
        bg.ApplyMode(PlayModeState.CURRENT_MODE);
        return bg;
    }

    // The soft edge is about a pixel and a half wide on screen, whatever the window's size.
    protected internal override void OnFrame()
    {
        float ppu = Engine.Camera.PixelsPerUnit;
        if (MathF.Abs(ppu - edgeForPixelsPerUnit) > 0.01f)
            FitEdge(ppu);
    }

    private void FitEdge(float pixelsPerUnit)
    {
        edgeForPixelsPerUnit = pixelsPerUnit;
        RoundedRect(panel, panelMin, panelMax, SceneValues.boardPanelRadius, SceneValues.boardPanel,
            SceneValues.boardPanelEdgePixels / MathF.Max(1f, pixelsPerUnit));
    }

    /// <summary>Colours the boxes for a mode: checkered where boxes count, plain in CLASSIC.</summary>
    public void ApplyMode(GAMEMODE mode)
    {
        shownMode = mode;
        int boxCount = boxes.Colors.Length / 4;
        int perRow = (int)MathF.Round(MathF.Sqrt(boxCount));
        for (int b = 0; b < boxCount; b++)
        {
            int br = b / perRow, bc = b % perRow;
            var colour = mode == GAMEMODE.CLASSIC || (br + bc) % 2 == 0 ? SceneValues.boxShadeA : SceneValues.boxShadeB;
            for (int v = 0; v < 4; v++)
                boxes.Colors[b * 4 + v] = colour;
        }
    }

    /// <summary>The shade of box (boxRow, boxCol) as drawn now.</summary>
    public Rgba BoxColour(int boxRow, int boxCol)
    {
        int perRow = (int)MathF.Round(MathF.Sqrt(boxes.Colors.Length / 4));
        return boxes.Colors[(boxRow * perRow + boxCol) * 4];
    }

    private static void BoxQuads(MeshRenderer mesh, int boxRows, int boxCols)
    {
        int n = boxRows * boxCols;
        mesh.Vertices = new Vector2[n * 4];
        mesh.Colors = new Rgba[n * 4];
        mesh.Triangles = new int[n * 6];
        for (int br = 0; br < boxRows; br++)
        {
            for (int bc = 0; bc < boxCols; bc++)
            {
                int b = br * boxCols + bc;
                float x0 = bc * 3 - 0.5f, y0 = br * 3 - 0.5f;
                mesh.Vertices[b * 4] = new Vector2(x0, y0);
                mesh.Vertices[b * 4 + 1] = new Vector2(x0 + 3, y0);
                mesh.Vertices[b * 4 + 2] = new Vector2(x0 + 3, y0 + 3);
                mesh.Vertices[b * 4 + 3] = new Vector2(x0, y0 + 3);
                int v = b * 4;
                int t = b * 6;
                mesh.Triangles[t] = v;
                mesh.Triangles[t + 1] = v + 1;
                mesh.Triangles[t + 2] = v + 2;
                mesh.Triangles[t + 3] = v;
                mesh.Triangles[t + 4] = v + 2;
                mesh.Triangles[t + 5] = v + 3;
            }
        }
    }

    /// <summary>
    /// A filled rectangle with rounded corners, as a fan around its centre, ringed by a band
    /// <paramref name="fringe"/> wide that fades from the colour to nothing: the mesh's own
    /// anti-aliased edge, centred on the outline, since triangles are drawn without smoothing.
    /// </summary>
    public static void RoundedRect(MeshRenderer mesh, Vector2 min, Vector2 max, float radius, Rgba colour, float fringe = 0f)
    {
        var centres = new[]
        {
            new Vector2(max.X - radius, max.Y - radius),
            new Vector2(min.X + radius, max.Y - radius),
            new Vector2(min.X + radius, min.Y + radius),
            new Vector2(max.X - radius, min.Y + radius),
        };
        int rim = 4 * (CornerSegments + 1);
        var verts = new Vector2[1 + 2 * rim];
        var colours = new Rgba[verts.Length];
        verts[0] = (min + max) * 0.5f;
        colours[0] = colour;
        int k = 1;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = (corner + s / (float)CornerSegments) * MathF.PI * 0.5f;
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                verts[k] = centres[corner] + normal * (radius - fringe * 0.5f);
                colours[k] = colour;
                verts[k + rim] = centres[corner] + normal * (radius + fringe * 0.5f);
                colours[k + rim] = colour.WithAlpha(0f);
                k++;
            }
        }
        var tris = new int[rim * 9];
        for (int i = 0; i < rim; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % rim;
            int t = i * 9;
            tris[t] = 0;
            tris[t + 1] = a;
            tris[t + 2] = b;
            // The fringe's quad between this rim step and the one outside it.
            tris[t + 3] = a;
            tris[t + 4] = a + rim;
            tris[t + 5] = b + rim;
            tris[t + 6] = a;
            tris[t + 7] = b + rim;
            tris[t + 8] = b;
        }
        mesh.Vertices = verts;
        mesh.Colors = colours;
        mesh.Triangles = tris;
    }
}
