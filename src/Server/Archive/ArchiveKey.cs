namespace Lirrabel.Server.Archive;

/// <summary>
/// Where one account's record is kept: the game, the account's platform and the record's file
/// name. Only checked names make a key, so nothing a request sends reaches storage unchecked.
/// </summary>
public readonly record struct ArchiveKey(string game, string platform, string file)
{
    /// <summary>A key from request values; false (and no key) when any of them is not a safe name.</summary>
    public static bool TryCreate(string game, string platform, string file, out ArchiveKey key)
    {
        key = default;
        if (!ServiceNames.IsSafeName(game) || !ServiceNames.IsSafeName(platform) || !ServiceNames.IsRecordFileName(file)) return false;
        key = new ArchiveKey(game, platform, file);
        return true;
    }
}
