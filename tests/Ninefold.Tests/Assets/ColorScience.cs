/*
 * Converts sRGB bytes to CIELAB and measures how different two such colours look. Lab linearises
 * the channels with ToLinear, applies a simulation matrix if one is given, and goes through XYZ to
 * L, A and B. Its results are the input of DeltaE76, a plain distance, and DeltaE2000, which
 * weights lightness, chroma and hue separately. Nothing is kept between calls; the matrices are
 * shared arrays and must not be written to.
 */
namespace Ninefold.Tests.Assets;

/// <summary>Colour-vision checks for the art: CIELAB (D65), ΔE76, CIEDE2000, and dichromat simulation.</summary>
internal static class ColorScience
{
    /// <summary>Machado, Oliveira and Fernandes (2009), severity 1.0, applied to linear RGB.</summary>
    public static readonly double[,] Deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    /// <summary>
    /// Each row gives one simulated channel from linear R, G and B. The rows sum to 1 within
    /// rounding, so grays stay unchanged. Entries below 0 or above 1 can push a channel out of
    /// range, which is why Lab clamps the result.
    /// </summary>
    public static readonly double[,] Protanopia =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    public static readonly double[,] Tritanopia =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    public static double ToLinear(byte v)
    {
        double c = v / 255.0;
        // Dark values use the straight part of the curve: byte 10 is 0.0392 and gives about
        // 0.0030, while byte 11 already takes the power branch.
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>CIELAB of an sRGB colour, optionally as seen through a simulation matrix.</summary>
    public static (double L, double A, double B) Lab(byte r, byte g, byte b, double[,]? vision = null)
    {
        double lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        if (vision is not null)
        {
            double sr = vision[0, 0] * lr + vision[0, 1] * lg + vision[0, 2] * lb;
            double sg = vision[1, 0] * lr + vision[1, 1] * lg + vision[1, 2] * lb;
            double sb = vision[2, 0] * lr + vision[2, 1] * lg + vision[2, 2] * lb;
            (lr, lg, lb) = (Math.Clamp(sr, 0, 1), Math.Clamp(sg, 0, 1), Math.Clamp(sb, 0, 1));
        }
        // Dividing x and z by the white point makes white come out as x = y = z = 1, hence L 100
        // with A and B at 0.
        double x = (0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb) / 0.95047;
        double y = 0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb;
        double z = (0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb) / 1.08883;
        // The two branches meet at the threshold, where both give 24/116. At 0 the line gives
        // 16/116, so black gets L 0 exactly.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE76((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

    /// <summary>CIEDE2000 with kL = kC = kH = 1 (Sharma, Wu and Dalal 2005).</summary>
    public static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        static double Deg(double rad) => rad * 180 / Math.PI;

        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // g is near 0.5 for grayish colours and near 0 for vivid ones, so the A axis is stretched
        // only where chroma is low.
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        // Atan2 returns -180 to 180 degrees; this shifts it to 0 up to 360. A colour without
        // chroma has no hue and gets 0.
        double h1p = c1p == 0 ? 0 : (Deg(Math.Atan2(p.B, a1)) + 360) % 360;
        double h2p = c2p == 0 ? 0 : (Deg(Math.Atan2(q.B, a2)) + 360) % 360;

        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            // Takes the shorter way round the circle: hues 0 and 332.5 differ by -27.5, not 332.5.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        double lMean = (p.L + q.L) / 2, cMeanP = (c1p + c2p) / 2;
        double hMean;
        // A colour without chroma has hue 0 here, so the sum is simply the other colour's hue.
        // Otherwise the mean must lie on the shorter arc: 0 and 332.5 give 346.25, not 166.25.
        if (c1p * c2p == 0) hMean = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hMean = (h1p + h2p) / 2;
        else if (h1p + h2p < 360) hMean = (h1p + h2p + 360) / 2;
        else hMean = (h1p + h2p - 360) / 2;

        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
            + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cMeanP7 = Math.Pow(cMeanP, 7);
        double rc = 2 * Math.Sqrt(cMeanP7 / (cMeanP7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lMean - 50) * (lMean - 50) / Math.Sqrt(20 + (lMean - 50) * (lMean - 50));
        double sc = 1 + 0.045 * cMeanP;
        double sh = 1 + 0.015 * cMeanP * t;
        // Couples chroma and hue differences; dTheta peaks at hue 275, so this matters mainly
        // among blues.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;

        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
