namespace Lirrabel;

/// <summary>The player's stock items: the keys of the stock entries and of the Item table.</summary>
public enum EItem
{
    /// <summary>Hint booster.</summary>
    prompt = 10001,

    /// <summary>Shuffle booster.</summary>
    shuffle = 10002,

    /// <summary>Stick booster.</summary>
    stick = 10003,

    /// <summary>Clean booster.</summary>
    clean = 10004,

    /// <summary>Coins.</summary>
    gold = 10005,
}
