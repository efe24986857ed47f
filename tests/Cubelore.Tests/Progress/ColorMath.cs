/*
 * Measures how far apart two colours are, for normal sight and for three colour-vision
 * deficiencies. Each path starts by turning sRGB channels into linear light: Contrast weighs them
 * into a luminance, while Lab passes them through XYZ to CIELAB, where DeltaE2000 compares two
 * colours. Simulate applies a deficiency matrix to the linear values before the same conversion,
 * so its results can go straight into DeltaE2000. Nothing here keeps state.
 */
using Cubelore.Engine;

namespace Cubelore.Tests.Progress;

/// <summary>
/// Colour science for checking palettes: WCAG contrast, CIELAB (D65) and the CIEDE2000 difference, and
/// simulated colour-vision deficiencies on linear RGB (protanopia and deuteranopia by Machado et al. at
/// full severity, tritanopia by Brettel et al. with Viénot's cone space).
/// </summary>
public static class ColorMath
{
    public enum Vision { Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// Decodes one sRGB channel, 0 to 1: a straight line near black, a power curve above it. A
    /// channel of 0.5 gives about 0.214, so averaging or weighing undecoded values would be wrong.
    /// </summary>
    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static (double R, double G, double B) Linear(Color c) => (ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1.
    /// </summary>
    public static double RelativeLuminance(Color c)
    {
        var (r, g, b) = Linear(c);
        return 0.2126 * r + 0.7152 * g + 0.0722 * b;
    }

    /// <summary>WCAG contrast ratio, 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. The added
        // 0.05 keeps the divisor above zero: white on black is 1.05 / 0.05 = 21.
        if (la < lb) (la, lb) = (lb, la);
        return (la + 0.05) / (lb + 0.05);
    }

    public static (double L, double A, double B) Lab(Color c) => LabFromLinear(Linear(c));

    /// <summary>
    /// Takes linear RGB, not sRGB, so that Simulate can pass its result on without a second
    /// decoding.
    /// </summary>
    public static (double L, double A, double B) LabFromLinear((double R, double G, double B) c)
    {
        double x = 0.4124564 * c.R + 0.3575761 * c.G + 0.1804375 * c.B;
        double y = 0.2126729 * c.R + 0.7151522 * c.G + 0.0721750 * c.B;
        double z = 0.0193339 * c.R + 0.1191920 * c.G + 0.9503041 * c.B;
        // Below about 0.0089 a straight line replaces the cube root, whose slope grows without
        // bound towards 0; at t = 0 it gives 16 / 116, which makes L exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        // Dividing by the D65 white point brings white to 1 on all three axes, hence L = 100 with
        // A and B near 0; Y of white is 1 already.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        static double Rad(double d) => d * Math.PI / 180;
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B), c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cBar7 = Math.Pow((c1 + c2) / 2, 7);
        // Near grey, g approaches 0.5 and stretches A by up to half; for strong colours it falls
        // towards 0 and A stays as it is.
        double g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double c1p = Math.Sqrt(a1 * a1 + x.B * x.B), c2p = Math.Sqrt(a2 * a2 + y.B * y.B);
        // Hue angle from 0 up to 360 degrees, so -90 becomes 270; a pure grey has no hue and gets
        // 0.
        static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;
        double h1 = Hue(x.B, a1), h2 = Hue(y.B, a2);
        double dL = y.L - x.L, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2 - h1;
            // Goes the short way round the circle: from 350 to 10 the raw difference is -340,
            // which becomes 20.
            if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lBar = (x.L + y.L) / 2, cBarP = (c1p + c2p) / 2;
        // If either colour is grey its hue is 0, so the plain sum is the hue of the other one and
        // must not be halved.
        double hBar = h1 + h2;
        if (c1p * c2p != 0)
        {
            hBar = (h1 + h2) / 2;
            // Hues more than 180 apart have their mean on the far side of the circle: 350 and 10
            // average to 180, which is turned to 0.
            if (Math.Abs(h1 - h2) > 180) hBar += hBar < 180 ? 180 : -180;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        // Peaks at hue 275, in the blues, and fades quickly on both sides, so the rotation term rt
        // matters only there.
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cBarP7 = Math.Pow(cBarP, 7);
        double rc = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lBar - 50) * (lBar - 50) / Math.Sqrt(20 + (lBar - 50) * (lBar - 50));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        // The last term couples chroma and hue; rt is zero or negative in the blues, so it can
        // lower as well as raise the sum.
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    public static double DeltaE2000(Color a, Color b) => DeltaE2000(Lab(a), Lab(b));

    /// <summary>
    /// Each row adds up to 1 within rounding, here and in the matrices below, so greys and white
    /// keep their colour.
    /// </summary>
    private static readonly double[,] Protan =
        { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    private static readonly double[,] Deutan =
        { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    // Brettel's two half-planes for tritanopia, as linear-RGB matrices, and the plane that separates them
    private static readonly double[,] Tritan1 =
        { { 1.01277, 0.13548, -0.14826 }, { -0.01243, 0.86812, 0.14431 }, { 0.07589, 0.80500, 0.11911 } };
    private static readonly double[,] Tritan2 =
        { { 0.93678, 0.18979, -0.12657 }, { 0.06154, 0.81526, 0.12320 }, { -0.37562, 1.12767, 0.24796 } };
    /// <summary>
    /// The three factors add up to 0, so greys lie on the plane itself. Pure red falls on the side
    /// of Tritan1, pure blue on the side of Tritan2.
    /// </summary>
    private static readonly double[] TritanSeparation = { 0.03901, -0.02788, -0.01113 };

    /// <summary>The colour as seen with the deficiency, in CIELAB.</summary>
    public static (double L, double A, double B) Simulate(Color c, Vision vision)
    {
        var (r, g, b) = Linear(c);
        var m = vision switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            _ => r * TritanSeparation[0] + g * TritanSeparation[1] + b * TritanSeparation[2] >= 0 ? Tritan1 : Tritan2,
        };
        // Negative factors can push a channel out of range: pure red under Protan gives a blue of
        // -0.003882, which becomes 0.
        static double Clamp(double v) => Math.Clamp(v, 0, 1);
        return LabFromLinear((
            Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b)));
    }
}
