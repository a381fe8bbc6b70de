using Kestrune.Server.Backend;

namespace Kestrune.Server.Tests.Backend;

public sealed class VisibleTextTests
{
    [Theory]
    [InlineData("Ben", true)]
    [InlineData("Zoë Åsa", true)]
    [InlineData("李小龍", true)]
    [InlineData("👨‍👩‍👧", true)]            // joined by zero-width joiners
    [InlineData("می‌خواهم", true)]          // a zero-width non-joiner inside a Persian word
    [InlineData("\u202Egnp.exe", false)]    // right-to-left override
    [InlineData("a\u2066b", false)]         // left-to-right isolate
    [InlineData("\u200Db", false)]          // a joiner joining nothing
    [InlineData("\u200B", false)]           // zero-width space
    [InlineData("\uFEFFname", false)]       // byte order mark
    [InlineData("a\u0000b", false)]
    [InlineData("a\u2028b", false)]         // line separator
    [InlineData("\uE000", false)]           // private use
    [InlineData("\uFFFDx", false)]          // the mark of text broken on the way
    [InlineData("\u0378", false)]           // unassigned
    [InlineData("\u3164", false)]           // Hangul filler: a letter that draws nothing
    [InlineData("\u0301\u0301", false)]     // marks with nothing to mark
    [InlineData("\u00A0\u2003", false)]     // spaces only
    public void ANameIsShowableOnlyWithSomethingVisibleAndNoFormatting(string name, bool showable) =>
        Assert.Equal(showable, VisibleText.IsShowable(name));

    // Built here: a lone surrogate does not survive the test runner's case data.
    [Fact]
    public void ALoneSurrogateIsRefused() => Assert.False(VisibleText.IsShowable(new string(['a', '\uD800', 'x'])));
}
