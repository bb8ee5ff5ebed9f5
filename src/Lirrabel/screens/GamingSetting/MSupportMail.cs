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

    /// <summary>The whole "mailto:" address the mail program is asked to open.</summary>
    public static string MailTo() =>
        "mailto:" + address + "?subject=" + Escape(Application.productName + "(" + PhoneInfo() + ")") + "&body=" + Escape(BODY);

    /// <summary>Opens the player's mail program; nothing happens (but a log line) when the address is unusable.</summary>
    public static void Send()
    {
        string link = MailTo();
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeMailto)
        {
            Log.Error("邮件地址无效 " + link);
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }

    // Mail programs read "+" literally, so spaces travel as %20.
    private static string Escape(string text) => Uri.EscapeDataString(text ?? string.Empty).Replace("+", "%20");
}
