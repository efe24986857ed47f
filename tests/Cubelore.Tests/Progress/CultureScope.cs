using System.Globalization;

namespace Cubelore.Tests.Progress;

/// <summary>
/// Sets a German-style current culture (decimal comma, dot grouping) for the test's thread and
/// puts the old one back on dispose. The build runs without culture data, so the culture is made
/// by hand when "de-DE" is not available.
/// </summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _old = CultureInfo.CurrentCulture;

    private CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

    public static CultureScope German()
    {
        CultureInfo culture;
        try
        {
            culture = new CultureInfo("de-DE");
        }
        catch (CultureNotFoundException)
        {
            culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        }
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        return new CultureScope(culture);
    }

    public void Dispose() => CultureInfo.CurrentCulture = _old;
}
