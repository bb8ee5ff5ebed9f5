using System.Text;

namespace Lirrabel.Tests.progression;

/// <summary>A statistics endpoint on 127.0.0.1 that records each request's path and query and refuses the first few.</summary>
public sealed class StatisticsTestServer : IDisposable
{
    private readonly LoopbackHttp _http;
    private readonly List<string> _received = new();
    private readonly CancellationTokenSource _stop = new();
    private int _refuseLeft;

    /// <summary>While set, requests are recorded but not answered (until the server is disposed).</summary>
    public volatile bool hang;

    public StatisticsTestServer(int refuseFirst)
    {
        _refuseLeft = refuseFirst;
        _http = new LoopbackHttp(Answer);
    }

    public string root => _http.root;

    /// <summary>Path and query of every request, in arrival order.</summary>
    public List<string> received
    {
        get { lock (_received) return new List<string>(_received); }
    }

    private (int, byte[]) Answer(System.Net.HttpListenerRequest request)
    {
        bool refuse;
        lock (_received)
        {
            _received.Add(request.Url!.PathAndQuery);
            refuse = _refuseLeft-- > 0;
        }
        if (hang) _stop.Token.WaitHandle.WaitOne();
        return (refuse ? 503 : 200, Encoding.UTF8.GetBytes(refuse ? "busy" : "ok"));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }
}
