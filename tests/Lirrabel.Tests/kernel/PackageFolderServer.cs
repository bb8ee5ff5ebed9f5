using System.Collections.Concurrent;

namespace Lirrabel.Tests;

/// <summary>
/// A content server on 127.0.0.1 serving the files of a folder (a copy of the package layout),
/// counting requests per path; while <see cref="hang"/> is set it takes requests and never answers.
/// </summary>
public sealed class PackageFolderServer : IDisposable
{
    private readonly LoopbackHttp _http;
    private readonly string _folder;
    private readonly CancellationTokenSource _stop = new();

    public volatile bool hang;

    public PackageFolderServer(string folder)
    {
        _folder = Path.GetFullPath(folder);
        _http = new LoopbackHttp(Answer);
    }

    public string root => _http.root;

    /// <summary>Requests received, by path below the root.</summary>
    public ConcurrentDictionary<string, int> requests { get; } = new();

    public int total
    {
        get
        {
            int sum = 0;
            foreach (var pair in requests) sum += pair.Value;
            return sum;
        }
    }

    private (int, byte[]) Answer(System.Net.HttpListenerRequest request)
    {
        string path = Uri.UnescapeDataString(request.Url!.AbsolutePath.TrimStart('/'));
        requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (hang) _stop.Token.WaitHandle.WaitOne();
        string file = Path.GetFullPath(Path.Combine(_folder, path));
        if (!file.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file)) return (404, Array.Empty<byte>());
        return (200, File.ReadAllBytes(file));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }
}
