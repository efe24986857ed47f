using System.Globalization;

namespace Cubelore;

/// <summary>Number labels: full numbers below a digit limit, then K, M, B, T and letter suffixes.</summary>
public static class ExtensionMethods
{
    private static readonly string[] Suffixes =
    {
        "", "K", "M", "B", "T",
        "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l", "m", "n", "o", "p", "q", "r", "s", "t", "u", "v", "w", "x", "y", "z",
        "aa", "ab", "ac", "ad",
    };

    /// <summary>Font size of a block label: smaller once the label has four characters or more.</summary>
    public static float LabelFontSize(string label) => label.Length < 4 ? 4.85f : 4.25f;

    /// <summary>
    /// Writes a number for display. Below 10^<paramref name="digits"/> it is written in full
    /// (with "," grouping above 999999); larger values are whole thousands-groups with a suffix.
    /// </summary>
    public static string ConvertToSmallText(double value, int digits) => BigIntegerFormat.ToDisplayString(value, digits);

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    public static double Lerp(double a, double b, float t)
    {
        if (t < 0) t = 0; else if (t > 1) t = 1;
        return a + (b - a) * t;
    }

    internal static class BigIntegerFormat
    {
        public static string ToDisplayString(double value, int digits)
        {
            if (double.IsNaN(value) || value < 0) return "0";
            if (double.IsPositiveInfinity(value)) return "∞";
            int e = value == 0 ? 0 : Exponent(value);
            if (value != 0 && value < 1) return "0";
            if (e < digits)
            {
                double whole = Math.Truncate(value);
                return whole > 999999
                    ? whole.ToString("N0", CultureInfo.InvariantCulture)
                    : whole.ToString("0", CultureInfo.InvariantCulture);
            }
            if (e >= Suffixes.Length * 3)
            {
                double mantissa = value / Math.Pow(10, e);
                return mantissa.ToString("F", CultureInfo.InvariantCulture) + "E" + e.ToString(CultureInfo.InvariantCulture);
            }
            // the group's whole part, computed in double so that 999000 reads 999K, not 998K
            double x = value / Math.Pow(10, e - e % 3);
            long shown = (long)Math.Floor(x + 1e-9);
            return shown.ToString(CultureInfo.InvariantCulture) + Suffixes[e / 3];
        }

        /// <summary>floor(log10(value)), corrected for rounding at exact powers of ten.</summary>
        private static int Exponent(double value)
        {
            int e = (int)Math.Floor(Math.Log10(value));
            if (Math.Pow(10, e + 1) <= value) e++;
            else if (Math.Pow(10, e) > value) e--;
            return e;
        }
    }
}
