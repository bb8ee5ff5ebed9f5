namespace Engine.Purchasing;

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    /// <summary>The store cannot sell anything now.</summary>
    PurchasingUnavailable = 0,
    /// <summary>A purchase is still under way in the store.</summary>
    ExistingPurchasePending = 1,
    /// <summary>The product cannot be bought now.</summary>
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    /// <summary>The player said no.</summary>
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}
