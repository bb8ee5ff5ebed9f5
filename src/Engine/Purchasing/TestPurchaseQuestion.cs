namespace Engine.Purchasing;

/// <summary>
/// The test store asking the player whether to make a test purchase. Only the first answer
/// counts: a confirm button pressed twice buys once.
/// </summary>
public sealed class TestPurchaseQuestion
{
    private readonly Action<TestPurchaseQuestion, bool> _onAnswer;

    internal TestPurchaseQuestion(Product product, Action<TestPurchaseQuestion, bool> onAnswer)
    {
        this.product = product;
        _onAnswer = onAnswer;
    }

    /// <summary>The product to buy, with its price.</summary>
    public Product product { get; }

    public bool answered { get; private set; }

    /// <summary>Yes (<paramref name="buy"/>) or no; the store hears it in the next frame. False when it was answered already.</summary>
    public bool Answer(bool buy)
    {
        if (answered) return false;
        answered = true;
        StorePurchasing.Post(() => _onAnswer(this, buy));
        return true;
    }
}
