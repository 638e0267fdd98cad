using System.Numerics;
using Ninefold.Platform;
using static Ninefold.Assets.Art.Sdf;

namespace Ninefold.Assets.Art;

/// <summary>
/// The pictures of the modes, coins and tutorial, on one sheet: the tutorial's pointing hand (white
/// with a dark outline and a soft shadow, so it reads over blocks of any colour), the gold coin,
/// the white re-deal arrows and padlock icons, and the night gradient behind the loader.
/// </summary>
public sealed class ModeArt
{
    public const int HandCell = 256;
    public const int IconCell = 128;

    /// <summary>The hand is over two cells tall at full size; the tutorial draws it at 0.8 and 0.66 of that, a finger as wide as a third of a cell.</summary>
    public const float HandPixelsPerUnit = 105f;

    /// <summary>Where the fingertip touches, in the hand's cell pixels (y down): the point the tutorial moves.</summary>
    public static readonly Vector2 HandTip = new(104f, 26f);

    private const int Width = HandCell + 2 * IconCell;
    private const int Height = HandCell;

    // The gradient fills a whole cell, and the sprite is a strip from its middle, so filtering never
    // reaches past its colours when it is stretched over the screen.
    private const int GradientX = HandCell + IconCell;
    private const int GradientY = IconCell;
    private const int GradientStrip = 8;

    private static readonly Vector3 Outline = Colour(0x1B2233);
    private static readonly Vector3 HandFill = Colour(0xFFFFFF);
    private static readonly Vector3 HandShade = Colour(0xDCE3F0);
    private static readonly Vector3 Cuff = Colour(0x4A7BF7);

    private ModeArt(TextureSheet sheet)
    {
        Sheet = sheet;
        Hand = new Sprite("Hand", sheet, new PixelRect(0, 0, HandCell, HandCell), HandPixelsPerUnit);
        Coin = new Sprite("Coin", sheet, new PixelRect(HandCell, 0, IconCell, IconCell), IconCell);
        ReDeal = new Sprite("IconReDeal", sheet, new PixelRect(HandCell + IconCell, 0, IconCell, IconCell), IconCell);
        Lock = new Sprite("IconLock", sheet, new PixelRect(HandCell, IconCell, IconCell, IconCell), IconCell);
        Sky = new Sprite("Sky", sheet,
            new PixelRect(GradientX + (IconCell - GradientStrip) / 2, GradientY + 4, GradientStrip, IconCell - 8), IconCell);
    }

    public TextureSheet Sheet { get; }

    /// <summary>Drawn centred on its object like every sprite; <see cref="HandTipOffset"/> puts the fingertip on a point.</summary>
    public Sprite Hand { get; }

    /// <summary>In its own colours, not tinted: gold with a darker rim and the board's 3 × 3 boxes embossed.</summary>
    public Sprite Coin { get; }

    public Sprite ReDeal { get; }
    public Sprite Lock { get; }

    /// <summary>The loader's backdrop: the game's night sky, lighter at the top.</summary>
    public Sprite Sky { get; }

    /// <summary>
    /// Where the hand's sprite must stand, in world units from the point its fingertip should touch:
    /// the hand's object is put on the point and its picture on a child this far away, so scaling
    /// the object (the press) shrinks the hand towards the fingertip.
    /// </summary>
    public static Vector2 HandTipOffset =>
        new((HandCell / 2f - HandTip.X) / HandPixelsPerUnit, -(HandCell / 2f - HandTip.Y) / HandPixelsPerUnit);

    public static ModeArt Build(Rgba skyTop, Rgba skyBottom)
    {
        var sheet = new TextureSheet("ModeArt", Width, Height);
        PaintHand(sheet);
        PaintCoin(sheet, HandCell, 0);
        PaintWhite(sheet, HandCell + IconCell, 0, ReDealShape);
        PaintWhite(sheet, HandCell, IconCell, LockShape);
        PaintGradient(sheet, skyTop, skyBottom);
        sheet.MarkChanged();
        return new ModeArt(sheet);
    }

    // ---- the hand ----

    // Shapes in hand-cell pixels, y down: a raised index finger behind the fist, the fist with its three
    // curled fingers, the thumb across them and a blue cuff. Painted back to front, each with its own outline,
    // so the lines between finger, fist and thumb show as they would in a drawing.
    private static float IndexFinger(Vector2 p) => Capsule(p, new Vector2(104, 40), new Vector2(104, 150), 23);

    // The three curled fingers, seen from the front: stacked rounded bars on the fist.
    private static float CurledFingers(Vector2 p) => Min(
        Capsule(p, new Vector2(128, 146), new Vector2(176, 146), 16),
        Capsule(p, new Vector2(128, 178), new Vector2(178, 178), 16),
        Capsule(p, new Vector2(128, 210), new Vector2(174, 210), 15));

    private static float Fist(Vector2 p) => Box(p, new Vector2(134, 180), new Vector2(62, 54), 30);

    private static float Thumb(Vector2 p) => Capsule(p, new Vector2(82, 188), new Vector2(128, 168), 17);

    private static float CuffShape(Vector2 p) => Box(p, new Vector2(142, 238), new Vector2(48, 15), 8);

    private static float WholeHand(Vector2 p) => Min(IndexFinger(p), Fist(p), Thumb(p), CuffShape(p));

    private static void PaintHand(TextureSheet sheet)
    {
        const float outline = 7f;
        var shadowOffset = new Vector2(9, 11);
        var layers = new (Func<Vector2, float> Shape, Vector3 Fill)[]
        {
            (CuffShape, Cuff),
            (IndexFinger, HandFill),
            (Fist, HandFill),
            (CurledFingers, HandFill),
            (Thumb, HandFill),
        };
        for (int y = 0; y < HandCell; y++)
        {
            for (int x = 0; x < HandCell; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // A soft shadow down and to the right, as if the hand hovered just above the board.
                float shadow = 0.35f * SmoothStep(9f, -9f, WholeHand(p - shadowOffset));
                var rgb = Vector3.Zero;
                float a = shadow;
                foreach (var (shape, fill) in layers)
                {
                    float d = shape(p);
                    float c = Sdf.Coverage(d);
                    if (c <= 0f)
                        continue;
                    // A gentle shade towards the bottom, so the white reads as a rounded surface.
                    var face = fill == HandFill ? Vector3.Lerp(HandFill, HandShade, Math.Clamp((y - 40f) / 200f, 0f, 1f)) : fill;
                    float inner = Math.Clamp(-d - outline + 0.5f, 0f, 1f);
                    var colour = Vector3.Lerp(Outline, face, inner);
                    (rgb, a) = Over(colour, c, rgb, a);
                }
                // Where nothing is painted the colour is the outline's, so filtering never brightens the rim.
                if (a <= 0f)
                    rgb = Outline;
                Set(sheet, x, y, rgb, a);
            }
        }
    }

    // ---- the coin ----

    private static void PaintCoin(TextureSheet sheet, int ox, int oy)
    {
        var c = new Vector2(64, 64);
        var rimDark = Colour(0x8A5A0E);
        var rim = Colour(0xD4921C);
        var face = Colour(0xFFC93C);
        var faceLight = Colour(0xFFE28A);
        var emboss = Colour(0xE0A22A);
        for (int y = 0; y < IconCell; y++)
        {
            for (int x = 0; x < IconCell; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float outer = Vector2.Distance(p, c) - 56f;
                float a = Sdf.Coverage(outer);
                // Dark edge, gold rim, lighter face lit from the top left.
                Vector3 rgb = Vector3.Lerp(rimDark, rim, Math.Clamp(-outer - 3f + 0.5f, 0f, 1f));
                float faceD = Vector2.Distance(p, c) - 44f;
                float light = Math.Clamp(((c.X - p.X) + (c.Y - p.Y)) / 90f + 0.35f, 0f, 1f);
                rgb = Vector3.Lerp(rgb, Vector3.Lerp(face, faceLight, light), Sdf.Coverage(faceD));
                // One block embossed in the middle: a grid of nine read as a waffle at counter size.
                float grid = Box(p, c, new Vector2(17f), 6f);
                rgb = Vector3.Lerp(rgb, emboss, Sdf.Coverage(grid));
                Set(sheet, ox + x, oy + y, rgb, a);
            }
        }
    }

    // ---- white icons ----

    private static float ReDealShape(Vector2 p)
    {
        // Two arrows chasing each other round a ring: "the same again, new".
        var c = new Vector2(64, 64);
        const float r = 34f;
        // Angles in y-up degrees: the upper arc runs 35 to 165, the lower 215 to 345.
        var q = new Vector2(p.X - c.X, c.Y - p.Y);
        float angle = MathF.Atan2(q.Y, q.X) * (180f / MathF.PI);
        if (angle < 0f)
            angle += 360f;
        bool onArc = (angle >= 35f && angle <= 165f) || (angle >= 215f && angle <= 345f);
        float ring = MathF.Abs(q.Length() - r) - 6.5f;
        float arcs = onArc ? ring : MathF.Max(ring, 3f);
        return MathF.Min(arcs, MathF.Min(ArrowHead(q, r, 35f), ArrowHead(q, r, 215f)));
    }

    /// <summary>A head at the arc's end at <paramref name="degrees"/>, pointing clockwise along the ring (y-up coordinates).</summary>
    private static float ArrowHead(Vector2 q, float r, float degrees)
    {
        float t = degrees * (MathF.PI / 180f);
        var normal = new Vector2(MathF.Cos(t), MathF.Sin(t));
        var tangent = new Vector2(normal.Y, -normal.X);
        var end = normal * r;
        var tip = end + tangent * 15f;
        var left = end + normal * 15f - tangent * 3f;
        var right = end - normal * 15f - tangent * 3f;
        return Polygon(q, tip, left, right) - 1.5f;
    }

    private static float LockShape(Vector2 p)
    {
        float body = Box(p, new Vector2(64, 82), new Vector2(32, 26), 7);
        float shackle = MathF.Max(Ring(p, new Vector2(64, 54), 21, 10), p.Y - 56);
        float legs = MathF.Min(Box(p, new Vector2(43, 64), new Vector2(5, 10), 1), Box(p, new Vector2(85, 64), new Vector2(5, 10), 1));
        float hole = MathF.Min(Disc(p, new Vector2(64, 78), 7), Box(p, new Vector2(64, 90), new Vector2(3, 8), 1.5f));
        return MathF.Max(Min(body, shackle, legs), -hole);
    }

    private static void PaintWhite(TextureSheet sheet, int ox, int oy, Func<Vector2, float> shape)
    {
        for (int y = 0; y < IconCell; y++)
        {
            for (int x = 0; x < IconCell; x++)
            {
                float a = Sdf.Coverage(shape(new Vector2(x + 0.5f, y + 0.5f)));
                // Transparent pixels stay white, so filtering never darkens an edge.
                sheet.SetPixel(ox + x, oy + y, 255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
    }

    private static void PaintGradient(TextureSheet sheet, Rgba top, Rgba bottom)
    {
        for (int y = 0; y < IconCell; y++)
        {
            float t = Math.Clamp((y - 4f) / (IconCell - 9f), 0f, 1f);
            var c = Rgba.Lerp(top, bottom, t);
            for (int x = 0; x < IconCell; x++)
                sheet.SetPixel(GradientX + x, GradientY + y, c.RByte, c.GByte, c.BByte, 255);
        }
    }

    // ---- helpers ----

    private static Vector3 Colour(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>Straight-alpha "over": a colour of coverage <paramref name="c"/> over what is there.</summary>
    private static (Vector3 Rgb, float A) Over(Vector3 colour, float c, Vector3 below, float belowA)
    {
        float a = c + belowA * (1f - c);
        if (a <= 0f)
            return (colour, 0f);
        return ((colour * c + below * belowA * (1f - c)) / a, a);
    }

    private static void Set(TextureSheet sheet, int x, int y, Vector3 rgb, float a) =>
        sheet.SetPixel(x, y, ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), ToByte(a));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
