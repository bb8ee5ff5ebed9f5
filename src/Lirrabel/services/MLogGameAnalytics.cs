using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The analytics SDK of a build without the publisher's bridge: the game's log is where its events
/// go. Design and business events are written whatever the log filter (the log file keeps them all,
/// the console shows them with logging on); the receipt of a purchase never is.
/// </summary>
public class MLogGameAnalytics : IGameAnalytics
{
    /// <summary>Start of the log line of a design event, followed by its name.</summary>
    public const string DESIGN_EVENT_LOG = "GameAnalytics 设计事件 ";

    /// <summary>Start of the log line of a business event.</summary>
    public const string BUSINESS_EVENT_LOG = "GameAnalytics 商业事件 ";

    /// <summary>How many times <see cref="Initialize"/> was asked for.</summary>
    public int initializeCount { get; private set; }

    public void Initialize()
    {
        initializeCount++;
        if (V.logEnable) Log.Info("GameAnalytics 初始化 (未接入发行商桥接,事件写入日志)");
    }

    public void SendDesignEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Log.Info(DESIGN_EVENT_LOG + eventName);
    }

    public void SendBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
    {
        // The receipt is the store's proof of payment: it never goes to the log.
        Log.Info(BUSINESS_EVENT_LOG + itemType + " " + itemId + " " + amount + " " + currency + " " + cartType);
    }
}
