namespace Engine.Purchasing;

/// <summary>What the game answers for a purchase the store hands over.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The game has given what was bought: the store forgets the purchase.</summary>
    Complete = 0,
    /// <summary>The game could not give it yet: the store hands the purchase over again later (at the next start at the latest).</summary>
    Pending = 1,
}
