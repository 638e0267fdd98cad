using System.Numerics;
using Ninefold.Platform;
using static Ninefold.Assets.Art.Sdf;

namespace Ninefold.Assets.Art;

/// <summary>
/// The white button icons of the pause and game-over screens, on one transparent sheet so each
/// screen tints them: play, restart, sound on and off, music on and off, star, grid, home, close
/// cross and power. Distance-field shapes, so edges are anti-aliased over about a pixel.
/// </summary>
public sealed class ScreenIcons
{
    /// <summary>Pixels per icon; icons are drawn at about 90 reference units, so 128 stays sharp at 1080 by 1920.</summary>
    public const int Cell = 128;

    private const int Columns = 6;
    private const int Rows = 3;

    private ScreenIcons()
    {
    }

    public Sprite Play { get; private init; } = null!;
    public Sprite Restart { get; private init; } = null!;
    public Sprite SoundOn { get; private init; } = null!;
    public Sprite SoundOff { get; private init; } = null!;
    public Sprite MusicOn { get; private init; } = null!;
    public Sprite MusicOff { get; private init; } = null!;
    public Sprite Star { get; private init; } = null!;
    public Sprite Grid { get; private init; } = null!;
    public Sprite Home { get; private init; } = null!;
    public Sprite Close { get; private init; } = null!;
    public Sprite Power { get; private init; } = null!;
    public Sprite MotionOn { get; private init; } = null!;
    public Sprite MotionOff { get; private init; } = null!;
    public Sprite Leaderboard { get; private init; } = null!;
    public Sprite Calendar { get; private init; } = null!;

    public static ScreenIcons Build()
    {
        var sheet = new TextureSheet("ScreenIcons", Columns * Cell, Rows * Cell);
        var icons = new ScreenIcons
        {
            Play = Draw(sheet, 0, "IconPlay", PlayShape),
            Restart = Draw(sheet, 1, "IconRestart", RestartShape),
            SoundOn = Draw(sheet, 2, "IconSoundOn", SoundOnShape),
            SoundOff = Draw(sheet, 3, "IconSoundOff", SoundOffShape),
            MusicOn = Draw(sheet, 4, "IconMusicOn", MusicOnShape),
            MusicOff = Draw(sheet, 5, "IconMusicOff", MusicOffShape),
            Star = Draw(sheet, 6, "IconStar", StarShape),
            Grid = Draw(sheet, 7, "IconGrid", GridShape),
            Home = Draw(sheet, 8, "IconHome", HomeShape),
            Close = Draw(sheet, 9, "IconClose", CloseShape),
            Power = Draw(sheet, 10, "IconPower", PowerShape),
            MotionOn = Draw(sheet, 11, "IconMotionOn", MotionOnShape),
            MotionOff = Draw(sheet, 12, "IconMotionOff", MotionOffShape),
            Leaderboard = Draw(sheet, 13, "IconLeaderboard", LeaderboardShape),
            Calendar = Draw(sheet, 14, "IconCalendar", CalendarShape),
        };
        sheet.MarkChanged();
        return icons;
    }

    // Shapes in cell pixels, y downwards, centre (64, 64), distance < 0 inside. Each keeps a margin
    // of at least 16 pixels, so the icon breathes inside its button and bilinear filtering never
    // pulls in a neighbour.

    private static float PlayShape(Vector2 p) =>
        // Centroid on the cell centre, so the triangle looks centred in a round button.
        Polygon(p, new Vector2(44, 28), new Vector2(104, 64), new Vector2(44, 100)) - 5f;

    private static float RestartShape(Vector2 p)
    {
        var c = new Vector2(64, 68);
        // Three quarters of a ring, open at the top right; the arrow head closes it at the top.
        float ring = Ring(p, c, 32, 13);
        float angle = MathF.Atan2(p.Y - c.Y, p.X - c.X) * (180f / MathF.PI);
        bool inGap = angle > -90f && angle < -20f;
        float arc = inGap ? MathF.Max(ring, 4f) : ring;
        float head = Polygon(p, new Vector2(58, 18), new Vector2(86, 36), new Vector2(58, 54)) - 2f;
        return MathF.Min(arc, head);
    }

    private static float Speaker(Vector2 p)
    {
        float box = Box(p, new Vector2(33, 64), new Vector2(11, 15), 3);
        float cone = Polygon(p, new Vector2(40, 49), new Vector2(66, 28), new Vector2(66, 100), new Vector2(40, 79)) - 2f;
        return MathF.Min(box, cone);
    }

    private static float SoundOnShape(Vector2 p)
    {
        var c = new Vector2(64, 64);
        // Two sound waves to the right of the cone.
        float sector = MathF.Abs(p.Y - c.Y) - (p.X - c.X) * 0.9f;
        float waves = MathF.Min(Ring(p, c, 19, 9), Ring(p, c, 38, 9));
        return MathF.Min(Speaker(p), MathF.Max(waves, sector));
    }

    private static float SoundOffShape(Vector2 p)
    {
        float cross = MathF.Min(
            Capsule(p, new Vector2(80, 50), new Vector2(106, 78), 5),
            Capsule(p, new Vector2(80, 78), new Vector2(106, 50), 5));
        return MathF.Min(Speaker(p), cross);
    }

    private static float Note(Vector2 p)
    {
        float heads = MathF.Min(Ellipse(p, new Vector2(42, 92), new Vector2(15, 12)), Ellipse(p, new Vector2(88, 82), new Vector2(15, 12)));
        float stems = MathF.Min(Box(p, new Vector2(53, 62), new Vector2(4.5f, 30), 1), Box(p, new Vector2(99, 52), new Vector2(4.5f, 30), 1));
        float beam = Polygon(p, new Vector2(48.5f, 30), new Vector2(103.5f, 18), new Vector2(103.5f, 34), new Vector2(48.5f, 46));
        return Min(heads, stems, beam);
    }

    private static float MusicOnShape(Vector2 p) => Note(p);

    private static float MusicOffShape(Vector2 p)
    {
        var a = new Vector2(24, 24);
        var b = new Vector2(104, 104);
        float slash = Capsule(p, a, b, 5);
        // The note is cut back around the slash, so the slash reads as a line through it.
        float cut = Capsule(p, a, b, 11);
        return MathF.Min(MathF.Max(Note(p), -cut), slash);
    }

    private static float StarShape(Vector2 p) => Star5(new Vector2(p.X - 64, 66 - p.Y), 46, 0.48f) - 3f;

    private static float GridShape(Vector2 p)
    {
        const float half = 17, gap = 5;
        float o = half + gap;
        return Min(
            Box(p, new Vector2(64 - o, 64 - o), new Vector2(half), 6),
            Box(p, new Vector2(64 + o, 64 - o), new Vector2(half), 6),
            Box(p, new Vector2(64 - o, 64 + o), new Vector2(half), 6),
            Box(p, new Vector2(64 + o, 64 + o), new Vector2(half), 6));
    }

    // Three bars on one baseline, the tallest in the middle: a podium of scores.
    private static float LeaderboardShape(Vector2 p) => Min(
        Box(p, new Vector2(36, 78), new Vector2(12, 22), 4),
        Box(p, new Vector2(64, 64), new Vector2(12, 36), 4),
        Box(p, new Vector2(92, 86), new Vector2(12, 14), 4));

    // A page of a calendar: its frame and header band, two binder rings, today's square filled.
    private static float CalendarShape(Vector2 p)
    {
        float frame = MathF.Max(Box(p, new Vector2(64, 70), new Vector2(42, 38), 8), -Box(p, new Vector2(64, 76), new Vector2(32, 24), 3));
        float band = Box(p, new Vector2(64, 44), new Vector2(42, 12), 6);
        float today = Box(p, new Vector2(80, 86), new Vector2(10, 9), 2);
        return Min(frame, band, today,
            Capsule(p, new Vector2(44, 20), new Vector2(44, 40), 6),
            Capsule(p, new Vector2(84, 20), new Vector2(84, 40), 6));
    }

    private static float HomeShape(Vector2 p)
    {
        float roof = Polygon(p, new Vector2(64, 20), new Vector2(108, 60), new Vector2(20, 60)) - 3f;
        float body = Box(p, new Vector2(64, 80), new Vector2(28, 24), 4);
        float door = Box(p, new Vector2(64, 92), new Vector2(9, 14), 2);
        return MathF.Max(MathF.Min(roof, body), -door);
    }

    private static float CloseShape(Vector2 p) =>
        MathF.Min(
            Capsule(p, new Vector2(38, 38), new Vector2(90, 90), 8),
            Capsule(p, new Vector2(38, 90), new Vector2(90, 38), 8));

    private static float PowerShape(Vector2 p)
    {
        var c = new Vector2(64, 68);
        float ring = Ring(p, c, 34, 12);
        float angle = MathF.Atan2(p.Y - c.Y, p.X - c.X) * (180f / MathF.PI);
        float arc = angle > -125f && angle < -55f ? MathF.Max(ring, 4f) : ring;
        float bar = Capsule(p, new Vector2(64, 22), new Vector2(64, 62), 6.5f);
        return MathF.Min(arc, bar);
    }

    // A ball on the move: speed lines trail it to the left.
    private static float MotionOnShape(Vector2 p) => Min(
        Disc(p, new Vector2(82, 64), 24),
        Capsule(p, new Vector2(22, 44), new Vector2(50, 44), 5),
        Capsule(p, new Vector2(14, 64), new Vector2(50, 64), 5),
        Capsule(p, new Vector2(22, 84), new Vector2(50, 84), 5));

    // The same ball at rest: no trail, a slash through it, cut back as on the music switch.
    private static float MotionOffShape(Vector2 p)
    {
        var a = new Vector2(34, 24);
        var b = new Vector2(104, 104);
        float slash = Capsule(p, a, b, 5);
        float cut = Capsule(p, a, b, 11);
        float still = Min(Disc(p, new Vector2(68, 64), 22), Capsule(p, new Vector2(20, 64), new Vector2(34, 64), 5));
        return MathF.Min(MathF.Max(still, -cut), slash);
    }

    // ---- drawing and distance helpers ----

    private static Sprite Draw(TextureSheet sheet, int index, string name, Func<Vector2, float> shape)
    {
        int ox = index % Columns * Cell, oy = index / Columns * Cell;
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                float a = Sdf.Coverage(shape(new Vector2(x + 0.5f, y + 0.5f)));
                // Transparent pixels stay white, so filtering never darkens an edge.
                sheet.SetPixel(ox + x, oy + y, 255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        return new Sprite(name, sheet, new PixelRect(ox, oy, Cell, Cell), Cell);
    }

    /// <summary>A five-pointed star, point up, in y-up coordinates about its centre; <paramref name="inner"/> is the inner radius as a share of the outer.</summary>
    private static float Star5(Vector2 p, float radius, float inner)
    {
        var k1 = new Vector2(0.809016994f, -0.587785252f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= radius;
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, radius);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}
