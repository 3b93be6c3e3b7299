/*
 * Checks that a label given numbers and a format delegate runs the delegate only when its text is
 * read, and that the last of SetNumbers or a text assignment decides what is read.
 */
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

public class LabelNumberTests
{
    [Fact]
    public void NumbersAreFormattedOnceWhenReadAndOnlyWhenTheyChanged()
    {
        int calls = 0;
        Func<double, double, string> format = (a, b) => { calls++; return $"{a}/{b}"; };
        var label = new Label();

        label.SetNumbers(1, 5, format);
        label.SetNumbers(2, 5, format);
        // Two sets without a read have formatted nothing, so the pair 1 and 5 is replaced before
        // it costs a string.
        Assert.Equal(0, calls);
        Assert.Equal("2/5", label.text);
        Assert.Equal("2/5", label.text);
        label.SetNumbers(2, 5, format);
        Assert.Equal("2/5", label.text);
        Assert.Equal(1, calls);

        // -0 prints apart from 0, so it is a change.
        label.SetNumbers(-0.0, 5, format);
        Assert.Equal("-0/5", label.text);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void TextSetInBetweenIsReplacedByTheSameNumbersAgain()
    {
        Func<double, double, string> format = static (a, _) => a.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var label = new Label();
        label.SetNumbers(7, 0, format);
        Assert.Equal("7", label.text);
        label.text = "other";
        Assert.Equal("other", label.text);
        // The pair equals the one set before "other", so skipping it merely because the numbers
        // are unchanged would leave the wrong text showing.
        label.SetNumbers(7, 0, format);
        Assert.Equal("7", label.text);
        // Numbers set but never read are dropped by a text set after them.
        label.SetNumbers(8, 0, format);
        label.text = "last";
        Assert.Equal("last", label.text);
    }
}
