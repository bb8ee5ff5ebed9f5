namespace Engine.Purchasing;

/// <summary>Why a store could not be initialised.</summary>
public enum InitializationFailureReason
{
    /// <summary>The store cannot be reached or is switched off.</summary>
    PurchasingUnavailable = 0,
    /// <summary>The store knows none of the products asked for.</summary>
    NoProductsAvailable = 1,
    /// <summary>The store does not know this app.</summary>
    AppNotKnown = 2,
}
