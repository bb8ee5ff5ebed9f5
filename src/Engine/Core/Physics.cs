namespace Engine.Core;

/// <summary>
/// The layer collision switch. The game has no physics; it only switches collisions off at start,
/// so this keeps the matrix and answers queries about it.
/// </summary>
public static class Physics
{
    private static readonly bool[,] _ignored = new bool[32, 32];

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32)
        {
            Log.Error($"IgnoreLayerCollision: layer out of range ({layer1}, {layer2})");
            return;
        }
        _ignored[layer1, layer2] = ignore;
        _ignored[layer2, layer1] = ignore;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) return false;
        return _ignored[layer1, layer2];
    }

    internal static void Reset() => Array.Clear(_ignored);
}
