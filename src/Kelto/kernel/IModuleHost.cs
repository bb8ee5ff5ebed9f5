namespace Kelto;

/// <summary>
/// What owns and drives the modules (the entry). <see cref="V"/> looks modules up through the host
/// that registered itself as <see cref="V.host"/>.
/// </summary>
public interface IModuleHost
{
    /// <summary>The first registered module whose type is <typeparamref name="T"/> or derives from it, or none.</summary>
    T GetModule<T>() where T : VModule;
}
