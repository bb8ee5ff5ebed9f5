namespace Engine.Purchasing;

/// <summary>A store that can hand over earlier purchases again on request (stores that do not do it by themselves at start).</summary>
public interface IRestoreExtension
{
    /// <summary>Hands the earlier purchases over again; <paramref name="callback"/> hears whether it worked.</summary>
    void RestoreTransactions(Action<bool> callback);
}
