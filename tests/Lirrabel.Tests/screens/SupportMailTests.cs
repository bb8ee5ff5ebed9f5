/*
 * Checks that the pause panel's mail button hands the system a mailto link with its parts escaped,
 * and that a bad address yields no link at all. The constructor points Application.urlOpener at a
 * list, so links are captured instead of opened. The opener, address and product name are static
 * and outlive a test; the fields save them and Dispose puts them back.
 */
using Engine.Core;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The pause panel's mail button: the new mail it asks the system for, escaped part by part.</summary>
public sealed class SupportMailTests : IDisposable
{
    private readonly GamingSession _s = new();
    private readonly string _address = MSupportMail.address;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// swap.
    /// </summary>
    private readonly Action<string> _opener = Application.urlOpener;
    private readonly string _product = Application.productName;
    private readonly List<string> _opened = new();

    public SupportMailTests() => Application.urlOpener = _opened.Add;

    public void Dispose()
    {
        Application.productName = _product;
        MSupportMail.address = _address;
        Application.urlOpener = _opener;
        _s.Dispose();
    }

    [Theory]
    [InlineData("support@lirrabel.invalid", "support@lirrabel.invalid")]
    [InlineData("help+desk@lirrabel.invalid", "help%2Bdesk@lirrabel.invalid")]
    [InlineData("o'neil@lirrabel.invalid", "o%27neil@lirrabel.invalid")]
    // Anything but one plain address could add recipients or headers to the player's mail.
    [InlineData("Support <support@lirrabel.invalid>", null)]
    [InlineData("a@lirrabel.invalid, b@lirrabel.invalid", null)]
    [InlineData("a@lirrabel.invalid?cc=b@lirrabel.invalid", null)]
    [InlineData("a@lirrabel.invalid&bcc=b@lirrabel.invalid", null)]
    [InlineData("no address", null)]
    [InlineData("", null)]
    public void The_address_is_one_mail_address_with_its_halves_escaped(string address, string escaped)
    {
        // The @ stays literal between the escaped halves; a refused address gives null, not a
        // partly escaped text.
        Assert.Equal(escaped, MSupportMail.EscapeAddress(address));
    }

    [Fact]
    public void The_mail_button_opens_a_new_mail_to_support_with_the_subject_and_body_escaped()
    {
        _s.Boot();
        var gaming = _s.Play(10001);
        GamingSession.Press(gaming.view.menu_button);
        var pause = _s.UntilOpened<MGamingSettingPanel>();
        // Set before the press because the subject carries this name. Left raw, its "&" would
        // split the query and its "#" would start a fragment, cutting the body off.
        Application.productName = "Lirrabel & Friends #1?";

        GamingSession.Press(pause.view.email_button);

        string mail = Assert.Single(_opened);
        var uri = new Uri(mail);
        Assert.Equal("mailto", uri.Scheme);
        Assert.StartsWith("mailto:" + MSupportMail.address + "?subject=", mail);
        var fields = uri.Query.TrimStart('?').Split('&');
        Assert.Equal(2, fields.Length); // the "&" of the name stays inside the subject
        Assert.Equal("subject=" + Uri.EscapeDataString(MSupportMail.Subject()), fields[0]);
        Assert.Equal(MSupportMail.Subject(), Uri.UnescapeDataString(fields[0]["subject=".Length..]));
        Assert.StartsWith("Lirrabel & Friends #1?(", MSupportMail.Subject());
        Assert.Equal(string.Empty, uri.Fragment);
        Assert.Equal(MSupportMail.BODY, Uri.UnescapeDataString(fields[1]["body=".Length..]));
        // Spaces must travel as %20: a mailto link does not read "+" as a space.
        Assert.DoesNotContain(" ", mail);
        Assert.DoesNotContain("+", mail);
    }

    [Fact]
    public void A_broken_support_address_opens_nothing_and_says_so()
    {
        _s.Boot();
        MSupportMail.address = "support@lirrabel.invalid?bcc=someone@else.invalid";

        // Called without the panel. An exception here would fail the test, so refusing the address
        // must end in a log line only.
        MSupportMail.Send();

        Assert.Empty(_opened);
        Assert.Contains(_s.host.Lines(LogLevel.Error), line => line.Contains("邮件地址无效"));
    }
}
