using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The analytics SDK of a build without the publisher's bridge: it only notes in the log what the
/// SDK was asked to do.
/// </summary>
public class MLogGameAnalytics : IGameAnalytics
{
    /// <summary>How many times <see cref="Initialize"/> was asked for.</summary>
    public int initializeCount { get; private set; }

    public void Initialize()
    {
        initializeCount++;
        if (V.logEnable) Log.Info("GameAnalytics 初始化 (未接入发行商桥接,仅记录)");
    }

    public void SendDesignEvent(string eventName)
    {
        if (V.logEnable) Log.Info("GameAnalytics 设计事件 " + eventName);
    }

    public void SendBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
    {
        // The receipt is the store's proof of payment: it never goes to the log.
        if (V.logEnable) Log.Info("GameAnalytics 商业事件 " + itemType + " " + itemId + " " + amount + " " + currency + " " + cartType);
    }
}
