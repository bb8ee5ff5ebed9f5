namespace Kelto;

/// <summary>
/// Owns the asset bundles and the batch loaders and shares bundles by reference count. Registered
/// first and destroyed last, because every other module loads through it.
/// </summary>
public class VLoadModule : VModule
{
}
