namespace Engine.Purchasing;

/// <summary>The answers a test store gives, so that testers can walk every path of a purchase.</summary>
public sealed class TestStoreSettings
{
    /// <summary>How a purchase is answered.</summary>
    public TestStoreOutcome purchaseOutcome = TestStoreOutcome.Ask;

    /// <summary>The reason a purchase fails with when <see cref="purchaseOutcome"/> is <see cref="TestStoreOutcome.Fail"/>.</summary>
    public PurchaseFailureReason failureReason = PurchaseFailureReason.PaymentDeclined;

    /// <summary>How many initialisations of a store fail before one succeeds.</summary>
    public int initFailures;

    /// <summary>The store cannot be reached: every initialisation fails.</summary>
    public bool unavailable;

    public TestStoreSettings Clone() => (TestStoreSettings)MemberwiseClone();
}
