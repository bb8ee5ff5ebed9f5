namespace Lirrabel;

/// <summary>A store receipt as the store package hands it over: which store, the transaction and the store's own payload.</summary>
[Serializable]
public class Receipt
{
    public string Store = string.Empty;
    public string TransactionID = string.Empty;
    public string Payload = string.Empty;
}
