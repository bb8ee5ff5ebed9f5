namespace Lirrabel.Server;

/// <summary>The names a request may carry into storage or a path, and the checks they must pass first.</summary>
public static class ServiceNames
{
    /// <summary>Longest game or platform name accepted.</summary>
    public const int MAX_NAME_LENGTH = 64;

    /// <summary>What the game appends to the digest of an account.</summary>
    public const string FILE_SUFFIX = ".es3";

    /// <summary>
    /// A short name that can stand as one segment of a path or an address: letters, digits, '_',
    /// '-' and '.', beginning with a letter or digit (so never "." or ".."), at most
    /// <see cref="MAX_NAME_LENGTH"/> characters.
    /// </summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MAX_NAME_LENGTH) return false;
        if (!char.IsAsciiLetterOrDigit(name[0])) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.') return false;
        }
        return true;
    }

    /// <summary>The game's record file name: 32 upper-case hexadecimal digits (an MD5 digest) and ".es3".</summary>
    public static bool IsRecordFileName(string file)
    {
        if (file == null || file.Length != 32 + FILE_SUFFIX.Length || !file.EndsWith(FILE_SUFFIX, StringComparison.Ordinal)) return false;
        for (int i = 0; i < 32; i++)
        {
            char c = file[i];
            if (!char.IsAsciiDigit(c) && (c < 'A' || c > 'F')) return false;
        }
        return true;
    }
}
