namespace Kelto;

/// <summary>
/// Owns the asset pools and instance pools. Every asset after launch is obtained from a pool, which
/// counts its uses; nothing is unloaded while a count is above zero.
/// </summary>
public class VPoolModule : VModule
{
}
