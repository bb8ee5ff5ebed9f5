/*
 * Checks that an MLanguageLabel replaces its object's words with the Text table row for its key
 * once the object is active, and keeps the words already there when the table has no such row.
 * Both tests launch the package first and then build a label with the shared helper.
 */
using Engine.Scene;
using Engine.UI;

namespace Lirrabel.Tests.screens;

/// <summary>Fixed captions of templates that no screen writes take their words from the Text table.</summary>
public sealed class MLanguageLabelTests : IDisposable
{
    private readonly PackageLaunch _launch = new();

    public void Dispose() => _launch.Dispose();

    private static Text Label(int key, bool active = true)
    {
        var go = GameObject.CreateUI("caption");
        // Stays inactive while it is put together, so the key and the template words are in place
        // before the label component can act on them.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "template words";
        go.AddComponent<MLanguageLabel>().key = key;
        go.SetActive(active);
        return text;
    }

    [Theory]
    [InlineData(10060, "Shuffle")]
    [InlineData(10011, "Tap to continue")]
    [InlineData(99999, "template words")] // no such row: the template's own words stay
    [InlineData(0, "template words")]
    public void A_shown_label_reads_its_row_in_the_current_language(int key, string expected)
    {
        _launch.Launch();
        Assert.Equal(expected, Label(key).text);
    }

    [Fact]
    public void A_label_is_written_when_it_is_shown_not_before()
    {
        _launch.Launch();
        var text = Label(10060, active: false);
        Assert.Equal("template words", text.text);
        text.gameObject.SetActive(true);
        Assert.Equal("Shuffle", text.text);
    }
}
