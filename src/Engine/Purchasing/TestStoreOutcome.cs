namespace Engine.Purchasing;

/// <summary>How the test store answers a purchase.</summary>
public enum TestStoreOutcome
{
    /// <summary>The player is asked to confirm the test purchase: yes buys, no cancels.</summary>
    Ask = 0,
    /// <summary>Bought without asking.</summary>
    Succeed = 1,
    /// <summary>Fails with <see cref="TestStoreSettings.failureReason"/> without asking.</summary>
    Fail = 2,
    /// <summary>Cancelled as if the player had said no, without asking.</summary>
    Cancel = 3,
}
