namespace Lirrabel;

/// <summary>The payload of a phone store's receipt: the purchase data and the store's signature of it.</summary>
[Serializable]
public class PayloadAndroid
{
    public string json = string.Empty;
    public string signature = string.Empty;
}
