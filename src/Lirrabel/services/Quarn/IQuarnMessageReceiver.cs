namespace Lirrabel;

/// <summary>A scene behaviour that the host app sends messages to, by method name with one text argument.</summary>
public interface IQuarnMessageReceiver
{
    /// <summary>Handles the message <paramref name="methodName"/>(<paramref name="message"/>); false when it has no such method.</summary>
    bool ReceiveMessage(string methodName, string message);
}
