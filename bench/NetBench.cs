/*
 * Times the client's network layer in two ways: parsing one long reply held in memory, and sending
 * requests through Net_ST to a TestGameServer that this process starts. For the second, Setup
 * gives the host a private settings folder that names the server's port and runs frames until the
 * socket reports MSGREADY. Each run then queues requests with this object as receiver, and Event
 * counts the replies that end the run.
 */
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.TestServer;

namespace Tressvane.Bench;

/// <summary>The message reader over a large reply (a mail or ranking list of 2,000 rows).</summary>
[MemoryDiagnoser]
public class NetReaderBench
{
    private string _reply = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("rank_my|12345|");
        // Row 3 reads "3|player3|111|". Every tenth name contains the separator itself, so it goes
        // through CPC first.
        for (int i = 0; i < 2000; i++)
            sb.Append(i).Append('|').Append(i % 10 == 0 ? Net_ST.CPC("nick|" + i + "`x") : "player" + i).Append('|').Append(i * 37).Append('|');
        _reply = sb.ToString();
    }

    [Benchmark]
    public int ReadAllFields()
    {
        // Reading moves the parser on until seek_old turns negative, so each run needs a new one.
        var p = new MSG_paser(_reply);
        int total = 0;
        while (p.seek_old >= 0) total += p.NextToken().Length;
        return total;
    }

    [Benchmark]
    public ushort CheckValue() => NetProtocol.Chunk8(_reply, 1234, 5678);
}

/// <summary>Requests per second through the one-in-flight queue against the test server on loopback.</summary>
public class NetQueueBench : NetEventReceiver
{
    /// <summary>
    /// Also the divisor of the reported time: a run of 10 ms is shown as 50 µs per request.
    /// </summary>
    private const int Requests = 200;
    private HeadlessHost? _host;
    private TestGameServer? _server;
    private string? _assets;
    private int _answered;

    public void Event(MSG_TYPE type, MSG_paser? msg) { if (type == MSG_TYPE.VALUE_GET) _answered++; }

    [GlobalSetup]
    public void Setup()
    {
        G.ResetForTests();
        Net_ST.ResetForTests();
        _server = new TestGameServer(0, 5678);
        _server.On("ge", "value");
        // The port changes with each server, so it is written into a uniquely named copy and the
        // shared assets stay untouched.
        _assets = Path.Combine(Path.GetTempPath(), "tressvane-bench-" + Guid.NewGuid().ToString("N"));
        var dst = Path.Combine(_assets, "ClientSettings");
        Directory.CreateDirectory(dst);
        foreach (var f in Directory.GetFiles(Path.Combine(Assets.DefaultRoot(), "ClientSettings"), "*.json")) File.Copy(f, Path.Combine(dst, Path.GetFileName(f)));
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(dst, "BuildSettings.json")))!.AsObject();
        build["ServerPort"] = _server.Port;
        File.WriteAllText(Path.Combine(dst, "BuildSettings.json"), build.ToJsonString());
        _host = new HeadlessHost(null, _assets);
        Log.ToConsole = false;
        while (Net_ST.I.Get_State() != SOCKET_STATE.MSGREADY) { Thread.Yield(); _host.Frame(0.02f); }
    }

    /// <summary>200 requests queued at once and stepped until every reply was delivered.</summary>
    [Benchmark(OperationsPerInvoke = Requests)]
    public void QueuedRequests()
    {
        // Without this reset, a second run would start at 200 and end before any reply arrived.
        _answered = 0;
        for (int i = 0; i < Requests; i++) Net_ST.I.Call_PrivateValGet(this, "k");
        while (_answered < Requests) _host!.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The null checks let cleanup work after a setup that stopped halfway.
        _host?.Dispose();
        _server?.Dispose();
        G.ResetForTests();
        Net_ST.ResetForTests();
        if (_assets != null) Directory.Delete(_assets, true);
    }
}
