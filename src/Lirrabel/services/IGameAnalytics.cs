namespace Lirrabel;

/// <summary>The game-analytics SDK as the game uses it; the publisher's bridge implements it.</summary>
public interface IGameAnalytics
{
    /// <summary>Starts the SDK; called once by each entry before its first frame.</summary>
    void Initialize();

    /// <summary>Records a design event by its name, such as "AD:InsertScreen_Show".</summary>
    void SendDesignEvent(string eventName);
}
