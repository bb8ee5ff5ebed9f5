using Engine.Core;

namespace Lirrabel;

/// <summary>
/// The simulated host's online parameters, read from a text file in the data folder: one
/// parameter a line, "name = value", the value in the form the bridge parses ("{key=value}..."),
/// for example <c>in_app_opts = {rate_pop=5,12,20}</c>. Empty lines and lines starting with "//"
/// or "#" are skipped. The file is read again whenever it changes, so a tester can edit it while
/// the game runs; without it every parameter is empty, as off the phone.
/// </summary>
public sealed class MSimulatedOnlineParams
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FILE_NAME = "ad_online_params.txt";

    /// <summary>A larger file is not a parameter file; it is left unread.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private DateTime _readStamp;
    private long _readLength = -1;

    public MSimulatedOnlineParams(string path) => this.path = path;

    /// <summary>Where the parameters are read from.</summary>
    public string path { get; }

    /// <summary>The value of parameter <paramref name="name"/>; empty when the file lacks it.</summary>
    public string Get(string name)
    {
        Refresh();
        return name != null && _values.TryGetValue(name, out var value) ? value : string.Empty;
    }

    /// <summary>Reads the lines of a parameter file into <paramref name="values"/>; broken lines are logged and skipped.</summary>
    public static void Parse(string text, Dictionary<string, string> values)
    {
        values.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            string name = eq > 0 ? line[..eq].Trim() : string.Empty;
            if (name.Length == 0)
            {
                Log.Warning("模拟广告在线参数无效," + lines[i]);
                continue;
            }
            values[name] = line[(eq + 1)..].Trim();
        }
    }

    private void Refresh()
    {
        DateTime stamp;
        long length;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                _values.Clear();
                _readLength = -1;
                return;
            }
            stamp = info.LastWriteTimeUtc;
            length = info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return;
        }
        if (stamp == _readStamp && length == _readLength) return;
        _readStamp = stamp;
        _readLength = length;
        if (length > MAX_FILE_BYTES)
        {
            Log.Warning("模拟广告在线参数文件过大,不读取 " + path);
            _values.Clear();
            return;
        }
        try
        {
            Parse(File.ReadAllText(path), _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("模拟广告在线参数文件读取失败 " + path + ": " + e.Message);
            _values.Clear();
        }
    }
}
