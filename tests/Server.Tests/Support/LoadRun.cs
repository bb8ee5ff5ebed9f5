using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Lirrabel.Server.Archive;
using Lirrabel.Server.Storage;

namespace Lirrabel.Server.Tests;

/// <summary>
/// Many simulated players on loopback, each uploading its record and reporting plays in turn, as
/// fast as the server answers, for a fixed time. Every request is bounded by a time-out and the run
/// by its duration, so it always stops by itself. It keeps what the server acknowledged, so that
/// afterwards the store can be checked for anything lost.
/// </summary>
public sealed class LoadRun
{
    /// <summary>The game name the load reports under, apart from real plays.</summary>
    public const string GAME = "LoadTest";

    private readonly ConcurrentBag<double> _uploadMs = new();
    private readonly ConcurrentBag<double> _playMs = new();
    private readonly ConcurrentDictionary<int, int> _lastAckedUpload = new();
    private readonly ConcurrentDictionary<int, int> _lastSentUpload = new();
    private readonly ConcurrentDictionary<(int client, int seq), bool> _ackedPlays = new();
    private long _errors;
    private readonly Stopwatch _clock = new();

    public LoadRun(int clients) => this.clients = clients;

    public int clients { get; }

    /// <summary>Where requests go, changed by a caller when the server moves (a restart on another port).</summary>
    public volatile string address;

    public long errors => Interlocked.Read(ref _errors);

    public int acknowledged => _uploadMs.Count + _playMs.Count;

    /// <summary>Runs every client until <paramref name="stop"/> is cancelled.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(1) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        _clock.Restart();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => PlayerAsync(http, c, stop))));
        _clock.Stop();
    }

    private async Task PlayerAsync(HttpClient http, int client, CancellationToken stop)
    {
        string file = FileOf(client);
        for (int seq = 1; !stop.IsCancellationRequested; seq++)
        {
            bool upload = seq % 2 == 1;
            var started = Stopwatch.GetTimestamp();
            try
            {
                HttpResponseMessage answer;
                if (upload)
                {
                    _lastSentUpload[client] = seq;
                    string record = "{\"bind_platform_name\":\"load\",\"bind_platform_id\":\"" + client + "\",\"seq\":" + seq + ",\"pad\":\"" + new string('x', 2000) + "\"}";
                    answer = await http.PostAsync(address + "/archive/upload_data_file.php", ArchiveForm.Create(GAME, "load", file, Encoding.UTF8.GetBytes(record)), CancellationToken.None);
                }
                else
                {
                    answer = await http.GetAsync(address + "/statistics/?" + string.Create(CultureInfo.InvariantCulture,
                        $"game_name={GAME}&stcs_type=1&i_param1={10001 + seq % 150}&i_param2={1 + seq % 2}&i_param3={seq % 4}&i_param4={1 + seq % 7}" +
                        $"&str_param7=c{client}&str_param8=1.0.1&i_param9=0&i_param11=0&i_param12=0&i_param13=0&i_param15={seq}"), CancellationToken.None);
                }
                double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!answer.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref _errors);
                    continue;
                }
                if (upload)
                {
                    _uploadMs.Add(ms);
                    _lastAckedUpload[client] = seq;
                }
                else
                {
                    _playMs.Add(ms);
                    _ackedPlays[(client, seq)] = true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                Interlocked.Increment(ref _errors);
                // A server that is gone answers at once; don't spin on it.
                await Task.Delay(20, CancellationToken.None);
            }
        }
    }

    /// <summary>The account file of a simulated player.</summary>
    public static string FileOf(int client) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("load" + client))) + ServiceNames.FILE_SUFFIX;

    /// <summary>
    /// Acknowledged plays missing from the store, and players whose stored record is older than the
    /// last one acknowledged (or newer than any sent).
    /// </summary>
    public async Task<(int lostPlays, int lostUploads)> CheckAsync(IServiceStore store)
    {
        var stored = new HashSet<(int, int)>();
        for (long after = 0; ;)
        {
            var rows = await store.ReadPlaysAsync(GAME, after, 5000, default);
            if (rows.Count == 0) break;
            foreach (var row in rows)
                stored.Add((int.Parse(row.record.Text("str_param7").AsSpan(1), CultureInfo.InvariantCulture), (int)row.record.Int("i_param15")!.Value));
            after = rows[^1].id;
        }
        int lostPlays = _ackedPlays.Keys.Count(k => !stored.Contains(k));
        int lostUploads = 0;
        foreach (var (client, acked) in _lastAckedUpload)
        {
            byte[] record = await store.GetArchiveAsync(new ArchiveKey(GAME, "load", FileOf(client)), default);
            int seq = record == null ? -1 : SeqOf(Encoding.UTF8.GetString(record));
            // A record stored whose answer was lost in the crash may be newer than the last one acknowledged.
            if (seq < acked || seq > _lastSentUpload[client]) lostUploads++;
        }
        return (lostPlays, lostUploads);
    }

    private static int SeqOf(string record)
    {
        int at = record.IndexOf("\"seq\":", StringComparison.Ordinal) + 6;
        int end = record.IndexOf(',', at);
        return int.Parse(record.AsSpan(at, end - at), CultureInfo.InvariantCulture);
    }

    /// <summary>The run's figures on one line per kind of request.</summary>
    public string Figures(string backend)
    {
        double seconds = Math.Max(_clock.Elapsed.TotalSeconds, 0.001);
        return string.Join("\n",
            Line(backend, "uploads", _uploadMs, seconds),
            Line(backend, "statistics", _playMs, seconds),
            string.Create(CultureInfo.InvariantCulture, $"{backend}: {clients} clients, {seconds:0.0} s, {acknowledged / seconds:0} requests/s acknowledged, {errors} errors"));
    }

    private static string Line(string backend, string kind, IEnumerable<double> samples, double seconds)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{backend} {kind}: {sorted.Length / seconds:0} /s, p50 {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, {sorted.Length} acknowledged");
    }
}
