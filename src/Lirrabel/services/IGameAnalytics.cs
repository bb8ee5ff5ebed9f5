namespace Lirrabel;

/// <summary>The game-analytics SDK as the game uses it; the publisher's bridge implements it.</summary>
public interface IGameAnalytics
{
    /// <summary>Starts the SDK; called once by each entry before its first frame.</summary>
    void Initialize();

    /// <summary>Records a design event by its name, such as "AD:InsertScreen_Show".</summary>
    void SendDesignEvent(string eventName);

    /// <summary>
    /// Records a purchase: <paramref name="amount"/> in cents of <paramref name="currency"/>, the item's
    /// type and store id, the cart, and the store receipt's data and signature (empty when the store gave none).
    /// </summary>
    void SendBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) { }
}
