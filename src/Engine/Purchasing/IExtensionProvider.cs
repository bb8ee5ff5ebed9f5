namespace Engine.Purchasing;

/// <summary>The extras one store has and others lack.</summary>
public interface IExtensionProvider
{
    /// <summary>The store's extension of kind <typeparamref name="T"/>, or none when it has none.</summary>
    T GetExtension<T>() where T : class;
}
