/*
 * Pins down how block values and scores are shortened to text, and which font size a label of a
 * given length gets.
 */
using System.Globalization;

namespace Cubelore.Tests.Play;

public class NumberLabelTests
{
    /// <summary>
    /// A number that fits the digit limit is written out, with commas from a million on; a longer
    /// one is cut to whole thousands, millions and so on, so 16384 with four digits becomes 16K.
    /// After T the suffixes go on with letters.
    /// </summary>
    [Theory]
    [InlineData(8192, 4, "8192")]
    [InlineData(9999, 4, "9999")]
    [InlineData(10000, 4, "10K")]
    [InlineData(16384, 4, "16K")]
    [InlineData(131072, 4, "131K")]
    [InlineData(1048576, 4, "1M")]
    [InlineData(999000, 4, "999K")]
    [InlineData(1073741824, 4, "1B")]
    [InlineData(1099511627776, 4, "1T")]
    [InlineData(1e15, 4, "1a")]
    [InlineData(999999, 10, "999999")]
    [InlineData(1000000, 10, "1,000,000")]
    [InlineData(1234567, 10, "1,234,567")]
    [InlineData(0, 4, "0")]
    [InlineData(0.5, 4, "0")]
    [InlineData(1000, 3, "1K")]
    [InlineData(1.5e105, 4, "1.50E105")]
    public void Labels_follow_the_number_rule(double value, int digits, string expected)
    {
        Assert.Equal(expected, ExtensionMethods.ConvertToSmallText(value, digits));
    }

    [Fact]
    public void Labels_do_not_depend_on_the_machine_locale()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German groups digits with dots, so formatting by the current culture would give
            // 1.234.567 here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,234,567", ExtensionMethods.ConvertToSmallText(1234567, 10));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Length decides, not value: 16K stands for more than 1024 but has three characters and keeps
    /// the larger font.
    /// </summary>
    [Theory]
    [InlineData("512", 4.85f)]
    [InlineData("16K", 4.85f)]
    [InlineData("1024", 4.25f)]
    public void Four_characters_and_more_use_the_smaller_font(string label, float size)
    {
        Assert.Equal(size, ExtensionMethods.LabelFontSize(label));
    }
}
