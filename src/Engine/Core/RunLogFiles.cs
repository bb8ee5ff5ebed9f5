using System.Globalization;

namespace Engine.Core;

/// <summary>
/// A log file for each run in one folder, named "&lt;prefix&gt;&lt;date&gt;-&lt;time&gt;-&lt;process&gt;.log" so that the
/// names sort by start time; the prefix is the program's own, so that programs sharing a folder keep
/// apart. Opening the file of a run deletes the oldest ones beyond those kept, so
/// the folder never grows without end.
/// </summary>
public static class RunLogFiles
{
    public const string EXTENSION = ".log";

    /// <summary>How many files stay, the new run's included.</summary>
    public const int DEFAULT_KEEP = 5;

    /// <summary>
    /// Makes <paramref name="folder"/> when missing, starts this run's file in it, named with
    /// <paramref name="prefix"/>, and deletes the oldest files of that prefix beyond <paramref name="keep"/>.
    /// Throws what the file system throws when the folder cannot be written; the caller decides whether
    /// a run goes on without its file.
    /// </summary>
    public static FileLogSink Open(string folder, string prefix, int keep = DEFAULT_KEEP, DateTime? startedAt = null)
    {
        CheckPrefix(prefix);
        if (keep < 1) throw new ArgumentOutOfRangeException(nameof(keep), "at least the new run's file is kept");
        Directory.CreateDirectory(folder);
        var at = startedAt ?? DateTime.Now;
        string process = "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + EXTENSION;
        FileLogSink sink = null;
        // Two runs of one process within a millisecond would share the name: the later one takes the
        // next free millisecond, so that the names still sort in the order the runs began.
        for (int n = 0; sink == null; n++, at = at.AddMilliseconds(1))
        {
            string path = Path.Combine(folder, prefix + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + process);
            try { sink = new FileLogSink(path, FileMode.CreateNew); }
            catch (IOException) when (File.Exists(path) && n < 1000) { }
        }
        Prune(folder, prefix, keep);
        return sink;
    }

    /// <summary>The run files named with <paramref name="prefix"/> in <paramref name="folder"/>, newest first.</summary>
    public static List<string> Files(string folder, string prefix)
    {
        CheckPrefix(prefix);
        var files = new List<string>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*" + EXTENSION)) files.Add(path);
        // The stamp's digits have fixed widths, so ordinal order is time order.
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    private static void Prune(string folder, string prefix, int keep)
    {
        var files = Files(folder, prefix);
        for (int i = keep; i < files.Count; i++)
        {
            // Another run may hold or have removed the file already; what is left goes next time.
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The prefix starts every file name and the pattern that finds them again: an empty one would
    // prune every program's logs, and a separator or a wildcard would reach past this folder's files.
    private static void CheckPrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix) || prefix.IndexOfAny(new[] { '/', '\\', '*', '?' }) >= 0 ||
            prefix.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{prefix}' is not a plain file name prefix", nameof(prefix));
    }
}
