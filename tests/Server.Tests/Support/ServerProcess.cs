using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lirrabel.Server.Tests;

/// <summary>
/// The server's executable run as its own process, as a deployment runs it, on 127.0.0.1. It can be
/// killed outright (no shutdown at all) and started again on the same data.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output;

    private ServerProcess(Process process, string address, List<string> output)
    {
        _process = process;
        _output = output;
        this.address = address;
    }

    /// <summary>What the process printed so far.</summary>
    public string output
    {
        get { lock (_output) return string.Join("\n", _output); }
    }

    /// <summary>The address it printed once listening, without a trailing "/".</summary>
    public string address { get; }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Starts the executable with <paramref name="args"/> and waits until it prints where it listens.</summary>
    public static ServerProcess Start(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Lirrabel.Server.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var output = new List<string>();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                listening.TrySetResult(null);
                return;
            }
            lock (output) output.Add(e.Data);
            if (e.Data.StartsWith(ServerApp.LISTENING_LINE, StringComparison.Ordinal))
                listening.TrySetResult(e.Data.Substring(ServerApp.LISTENING_LINE.Length).Split(' ')[0]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Generous: a cold start of the runtime on a loaded machine takes a few seconds.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(90)) || listening.Task.Result == null)
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            lock (output) Assert.Fail("the server executable did not start:\n" + string.Join("\n", output));
        }
        return new ServerProcess(process, listening.Task.Result, output);
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: nothing is flushed or closed.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
