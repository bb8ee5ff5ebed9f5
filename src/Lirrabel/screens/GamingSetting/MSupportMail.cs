using System.Net.Mail;
using Engine.Core;
using Engine.Device;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The "mail us" button of the menus: opens a new mail to the support address with the game, its
/// version and the device in the subject, so a report says where it came from.
/// </summary>
public static class MSupportMail
{
    /// <summary>Where the player's mail goes; a setting, so a build for another publisher can change it.</summary>
    public static string address { get; set; } = "support@lirrabel.invalid";

    /// <summary>The text the new mail starts with.</summary>
    public const string BODY = "Please write down your idea\nThanks! ";

    /// <summary>Application version, device model and operating system, as the subject carries them.</summary>
    public static string PhoneInfo() => Application.version + " ," + SystemInfo.deviceModel + " ," + SystemInfo.operatingSystem;

    /// <summary>The subject line: the game's name with the phone information in brackets.</summary>
    public static string Subject() => Application.productName + "(" + PhoneInfo() + ")";

    /// <summary>
    /// The whole "mailto:" address the mail program is asked to open, every part escaped; none
    /// when <see cref="address"/> is not one plain mail address.
    /// </summary>
    public static string MailTo()
    {
        string to = EscapeAddress(address);
        return to == null ? null : "mailto:" + to + "?subject=" + Escape(Subject()) + "&body=" + Escape(BODY);
    }

    /// <summary>Opens the player's mail program; nothing happens (but a log line) when the address is unusable.</summary>
    public static void Send()
    {
        string link = MailTo();
        if (link == null || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeMailto)
        {
            Log.Error("邮件地址无效 " + address);
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }

    /// <summary>
    /// One mail address, its two halves escaped for the address line; none for anything else (a
    /// display name, a list, a query of its own), so a changed setting can never add recipients
    /// or headers to the mail.
    /// </summary>
    public static string EscapeAddress(string mail)
    {
        if (string.IsNullOrWhiteSpace(mail) || !MailAddress.TryCreate(mail, out var parsed)) return null;
        if (parsed.Address != mail || !string.IsNullOrEmpty(parsed.DisplayName)) return null;
        int at = mail.LastIndexOf('@');
        if (at <= 0 || at == mail.Length - 1) return null;
        return Escape(mail[..at]) + "@" + Escape(mail[(at + 1)..]);
    }

    // Every character but letters, digits and "-._~" is percent-escaped: spaces travel as %20 (a
    // mail program reads "+" literally), and "&", "=", "?" or "#" in a subject stay in the subject.
    private static string Escape(string text) => Uri.EscapeDataString(text ?? string.Empty);
}
