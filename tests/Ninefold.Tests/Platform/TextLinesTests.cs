using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

public class TextLinesTests
{
    // Every character one unit wide: a width of 10 holds ten characters.
    private static List<string> Break(string text, float width) => TextLines.Break(text, width, s => s.Length);

    [Theory]
    [InlineData("short", 10, new[] { "short" })]
    [InlineData("the address is here", 10, new[] { "the", "address is", "here" })]
    // An address longer than a line breaks after a separator, and nothing of it is lost.
    [InlineData("file:///usr/share/doc/x.html", 10, new[] { "file:///", "usr/share/", "doc/x.html" })]
    // No separator in reach: it breaks where the line is full.
    [InlineData("abcdefghijklmnop", 5, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("two\nlines", 20, new[] { "two", "lines" })]
    [InlineData("", 10, new[] { "" })]
    public void A_text_breaks_into_lines_no_wider_than_the_width(string text, float width, string[] expected)
    {
        var lines = Break(text, width);
        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(l.Length <= width));
    }
}
