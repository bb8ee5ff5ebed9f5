using Engine.Core;
using Engine.Scene;

namespace Lirrabel;

/// <summary>
/// Carries a message from the host app to the scene object it names, as the phone's bridge does:
/// the object is looked up by name when the message arrives, so one that is not there simply
/// misses it.
/// </summary>
public static class QuarnMessenger
{
    /// <summary>Delivers <paramref name="methodName"/>(<paramref name="message"/>) to <paramref name="objectName"/>; false (logged) when nothing took it.</summary>
    public static bool Send(string objectName, string methodName, string message)
    {
        var target = string.IsNullOrEmpty(objectName) ? null : GameObject.Find(objectName);
        var receiver = target != null ? target.GetComponent<IQuarnMessageReceiver>() : null;
        if (receiver == null)
        {
            Log.Warning("SendMessage: 找不到对象 " + objectName + " (" + methodName + ")");
            return false;
        }
        try
        {
            if (receiver.ReceiveMessage(methodName, message)) return true;
            Log.Warning("SendMessage: " + objectName + " 没有方法 " + methodName);
        }
        catch (Exception e)
        {
            // A message handler that throws must not take the host app's side down with it.
            Log.Exception(e);
        }
        return false;
    }
}
