/*
 * Checks which addresses Application.OpenURL passes on and in what form, by swapping the static
 * opener for a list that records its calls and putting the old one back in Dispose.
 */
using Engine.Core;
using Xunit;

namespace Engine.Tests.Core;

public sealed class OpenUrlTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// swap.
    /// </summary>
    private readonly Action<string> _previous = Application.urlOpener;
    private readonly List<string> _opened = new();

    public OpenUrlTests() => Application.urlOpener = _opened.Add;

    public void Dispose() => Application.urlOpener = _previous;

    [Theory]
    [InlineData("https://lirrabel.invalid/store?id=1", "https://lirrabel.invalid/store?id=1")]
    [InlineData("http://lirrabel.invalid/a b", "http://lirrabel.invalid/a%20b")]
    [InlineData("mailto:support@lirrabel.invalid?subject=Hi%20there&body=x%26y", "mailto:support@lirrabel.invalid?subject=Hi%20there&body=x%26y")]
    public void Web_and_mail_addresses_reach_the_opener_escaped(string url, string passed)
    {
        Application.OpenURL(url);

        // Comparing the whole list also proves that the opener ran exactly once.
        Assert.Equal(new[] { passed }, _opened);
    }

    [Theory]
    [InlineData("file:///home/player/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("steam://run/1")]
    [InlineData("mailto:")]
    [InlineData("mailto:?subject=no%20one")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Other_addresses_are_refused(string url)
    {
        Application.OpenURL(url);

        Assert.Empty(_opened);
    }
}
