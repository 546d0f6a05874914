using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tressvane.Client.Net;

namespace Tressvane.TestServer;

/// <summary>One request as the server received it.</summary>
public sealed class ServerRequest
{
    public required string Raw { get; init; }
    public required string Command { get; init; }
    public required string Check { get; init; }
    public required string Payload { get; init; }
    /// <summary>The payload's fields, backquote-quoted fields read back as their content.</summary>
    public required IReadOnlyList<string> Fields { get; init; }
    public required bool CheckOk { get; init; }
    public required int Connection { get; init; }
    public string Field(int i) => i < Fields.Count ? Fields[i] : "";
}

/// <summary>What to do to the next reply (or instead of it).</summary>
public enum Fault
{
    /// <summary>Close the connection instead of answering.</summary>
    Close,
    /// <summary>Answer nothing at all; the request stays unanswered.</summary>
    Drop,
    /// <summary>Send the reply in three writes, a little apart.</summary>
    Split,
    /// <summary>Send the reply and <see cref="TestGameServer.Extra"/> in one write.</summary>
    WithExtra,
    /// <summary>Give the reply a wrong check value.</summary>
    BadCheck,
    /// <summary>Send a line of garbage (bad UTF-8) before the reply.</summary>
    Garbage,
    /// <summary>Answer after a delay (<see cref="TestGameServer.FaultDelayMs"/>).</summary>
    Delay,
    /// <summary>Send the first half of the reply without its end, then close.</summary>
    PartialThenClose,
    /// <summary>Send the whole reply, then close at once (the request was carried out; the link ends).</summary>
    ReplyThenClose,
    /// <summary>Instead of the reply, <see cref="TestGameServer.EndlessBytes"/> bytes without a NUL (a stream that never ends its message).</summary>
    Endless,
}

/// <summary>A request the server carried out (its script ran), with the answer it made, whether or not that answer was sent.</summary>
public sealed record CarriedOut(ServerRequest Request, string Answer);

/// <summary>
/// A scripted game server on loopback: greets each connection with a key, checks every request's check value,
/// answers exactly one reply per request (scripted per command word), records everything, pushes on demand and
/// injects faults into replies.
/// </summary>
public sealed class TestGameServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<ServerRequest, string>> _script = new();
    private readonly ConcurrentQueue<Fault> _faults = new();
    private readonly List<Conn> _conns = new();
    private readonly List<ServerRequest> _requests = new();
    private readonly List<string> _frames = new();
    private readonly List<CarriedOut> _ledger = new();
    private readonly object _lock = new();
    private int _nextKey;
    private int _connCount;

    public TestGameServer(int port = 0, int serverChunk = 0, int firstKey = 1234)
    {
        ServerChunk = serverChunk;
        _nextKey = firstKey;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public int ServerChunk { get; }
    /// <summary>Keys given to the next connections: this one, then one more each time. 0 sends "CHUNK|00".</summary>
    public int NextKey { get => _nextKey; set => _nextKey = value; }
    public bool Greet { get; set; } = true;
    public int FaultDelayMs { get; set; } = 300;
    /// <summary>The message sent after the reply by <see cref="Fault.WithExtra"/>.</summary>
    public string Extra { get; set; } = "ALERT|extra";
    /// <summary>How many bytes <see cref="Fault.Endless"/> sends.</summary>
    public int EndlessBytes { get; set; } = 4 << 20;
    /// <summary>Bytes every new connection gets before its greeting (garbage, a stray reply); none by default.</summary>
    public byte[]? BeforeGreeting { get; set; }
    /// <summary>Every request the server carried out, in order: a request it carried out twice stands here twice.</summary>
    public List<CarriedOut> Ledger { get { lock (_lock) return new(_ledger); } }
    /// <summary>How many times the server carried out requests of a command word (and, when given, of a first field).</summary>
    public int Carried(string command, string? first = null) => Ledger.Count(c => c.Request.Command == command && (first == null || c.Request.Field(0) == first));
    public int ConnectionCount => Volatile.Read(ref _connCount);
    public int OpenConnections { get { lock (_lock) return _conns.Count(c => !c.Closed); } }
    /// <summary>Every frame received, as text, in order (heartbeats included).</summary>
    public List<string> Frames { get { lock (_lock) return new(_frames); } }
    /// <summary>Every request received (not "me" or "exit").</summary>
    public List<ServerRequest> Requests { get { lock (_lock) return new(_requests); } }
    public List<string> RequestTexts => Requests.Select(r => r.Raw).ToList();
    /// <summary>The request texts as the client built them (check value field emptied).</summary>
    public List<string> Built => Requests.Select(r => r.Command + "||" + r.Payload).ToList();

    /// <summary>Scripts the answer to a command word: a payload (the server adds the word and the check value), or a raw "ERR|n" / "MSG|n" / "RAW:..." text.</summary>
    public void On(string command, Func<ServerRequest, string> handler) => _script[command] = handler;
    public void On(string command, string reply) => On(command, _ => reply);
    /// <summary>The scripted answer of a command word, if any (to wrap it with a fault).</summary>
    public Func<ServerRequest, string>? Script(string command) => _script.TryGetValue(command, out var h) ? h : null;
    public void Inject(params Fault[] faults) { foreach (var f in faults) _faults.Enqueue(f); }

    /// <summary>
    /// Puts a fault on the reply to every request of a command word (and, when given, of a first field) from now on:
    /// the request is carried out as scripted, then its reply is faulted.
    /// </summary>
    public void FaultOn(string command, string? first, Fault fault)
    {
        var script = Script(command);
        On(command, r =>
        {
            if (first == null || r.Field(0) == first) Inject(fault);
            return script != null ? script(r) : "MSG|1";
        });
    }

    /// <summary>A normal reply text with its check value for a connection key.</summary>
    public string ReplyText(string command, string payload, int key) => command + "|" + NetProtocol.Chunk8(payload, key, ServerChunk) + "|" + payload;

    /// <summary>Sends messages to every open connection, all of them in one write.</summary>
    public void Push(params string[] messages) { foreach (var c in Live()) c.WriteMany(messages); }
    public void CloseAll() { foreach (var c in Live()) c.Close(); }
    public void Refuse() => _listener.Stop();

    private List<Conn> Live() { lock (_lock) return _conns.Where(c => !c.Closed).ToList(); }

    /// <summary>Waits on real I/O (not game time) until the condition holds.</summary>
    public bool WaitFor(Func<bool> condition, int timeoutMs = 10000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < end) { if (condition()) return true; Thread.Sleep(5); }
        return condition();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException) { return; }
            int key = Interlocked.Exchange(ref _nextKey, _nextKey + 1) & 0xFFFF;
            var conn = new Conn(this, client, Interlocked.Increment(ref _connCount), key);
            lock (_lock) _conns.Add(conn);
            if (BeforeGreeting is { } early) conn.WriteRaw(early);
            // A greeting has at least eight characters: small keys get a leading zero.
            if (Greet) conn.Write("CHUNK|" + key.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            _ = conn.Run();
        }
    }

    private string Answer(ServerRequest r)
    {
        if (!r.CheckOk) return "ERR|0";
        return _script.TryGetValue(r.Command, out var h) ? h(r) : "MSG|1";
    }

    private sealed class Conn
    {
        private readonly TestGameServer _server;
        private readonly TcpClient _client;
        private readonly NetworkStream _stream;
        private readonly object _write = new();

        public Conn(TestGameServer server, TcpClient client, int id, int key)
        {
            _server = server; _client = client; Id = id; Key = key;
            _client.NoDelay = true;
            _stream = client.GetStream();
        }

        public int Id { get; }
        public int Key { get; }
        private int _closed;
        public bool Closed => Volatile.Read(ref _closed) != 0;

        public void Write(string message) => WriteBytes(Encoding.UTF8.GetBytes(message + "\0"));
        public void WriteMany(string[] messages) => WriteBytes(Encoding.UTF8.GetBytes(string.Concat(messages.Select(m => m + "\0"))));
        public void WriteRaw(byte[] bytes) => WriteBytes(bytes);

        private void WriteBytes(byte[] bytes)
        {
            lock (_write)
            {
                if (Closed) return;
                try { _stream.Write(bytes); _stream.Flush(); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { Close(); }
            }
        }

        /// <summary>Closes once: the server's disposal and the connection's own loop may both close it at the same moment.</summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            try { _client.Client?.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            _client.Dispose();
        }

        public async Task Run()
        {
            var buf = new byte[4096];
            var pending = new List<byte>();
            try
            {
                while (!Closed)
                {
                    int n = await _stream.ReadAsync(buf, _server._stop.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    for (int i = 0; i < n; i++)
                    {
                        if (buf[i] != 0) { pending.Add(buf[i]); continue; }
                        string text = Encoding.UTF8.GetString(pending.ToArray());
                        pending.Clear();
                        Handle(text);
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException) { }
            Close();
        }

        private void Handle(string text)
        {
            lock (_server._lock) _server._frames.Add(text);
            if (text == "me") return;
            if (text == "exit") { Close(); return; }
            var req = Parse(text);
            lock (_server._lock) _server._requests.Add(req);
            string answer = _server.Answer(req);
            lock (_server._lock) _server._ledger.Add(new CarriedOut(req, answer));
            string reply = answer.StartsWith("ERR|", StringComparison.Ordinal) || answer.StartsWith("MSG|", StringComparison.Ordinal) ? answer
                : answer.StartsWith("RAW:", StringComparison.Ordinal) ? answer[4..]
                : _server.ReplyText(req.Command, answer, Key);
            Deliver(req, reply);
        }

        private ServerRequest Parse(string text)
        {
            int a = text.IndexOf('|');
            int b = a < 0 ? -1 : text.IndexOf('|', a + 1);
            string cmd = a < 0 ? text : text[..a];
            string check = b < 0 ? (a < 0 ? "" : text[(a + 1)..]) : text[(a + 1)..b];
            string payload = b < 0 ? "" : text[(b + 1)..];
            var fields = new List<string>();
            if (payload.Length > 0)
            {
                var p = new MSG_paser(payload);
                do fields.Add(p.NextToken()); while (p.seek_old >= 0);
            }
            bool ok = Key == 0 ? check.Length == 0 : check == NetProtocol.Chunk8(payload, Key, _server.ServerChunk).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new ServerRequest { Raw = text, Command = cmd, Check = check, Payload = payload, Fields = fields, CheckOk = ok, Connection = Id };
        }

        private void Deliver(ServerRequest req, string reply)
        {
            if (!_server._faults.TryDequeue(out var fault))
            {
                Send(reply);
                return;
            }
            switch (fault)
            {
                case Fault.Close: Close(); break;
                case Fault.Drop: break;
                case Fault.BadCheck:
                    Send(req.Command + "|" + ((NetProtocol.Chunk8(ReplyPayload(reply), Key, _server.ServerChunk) + 1) & 0xFFFF) + "|" + ReplyPayload(reply));
                    break;
                case Fault.Garbage:
                    WriteBytes(new byte[] { 0xFF, 0xFE, 0x7C, 0xC3, 0x00 });
                    Send(reply);
                    break;
                case Fault.Split:
                    var bytes = Encoding.UTF8.GetBytes(reply + "\0");
                    int third = Math.Max(1, bytes.Length / 3);
                    for (int i = 0; i < bytes.Length; i += third)
                    {
                        WriteBytes(bytes[i..Math.Min(bytes.Length, i + third)]);
                        Thread.Sleep(30);
                    }
                    break;
                case Fault.PartialThenClose:
                    var part = Encoding.UTF8.GetBytes(reply);
                    WriteBytes(part[..Math.Max(1, part.Length / 2)]);
                    Thread.Sleep(30);
                    Close();
                    break;
                case Fault.ReplyThenClose:
                    Send(reply);
                    Close();
                    break;
                case Fault.WithExtra: WriteBytes(Encoding.UTF8.GetBytes(reply + "\0" + _server.Extra + "\0")); break;
                case Fault.Endless:
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'x');
                    for (int sent = 0; sent < _server.EndlessBytes && !Closed; sent += chunk.Length) WriteBytes(chunk);
                    break;
                case Fault.Delay:
                    _ = Task.Delay(_server.FaultDelayMs).ContinueWith(_ => Send(reply), TaskScheduler.Default);
                    break;
            }
        }

        private static string ReplyPayload(string reply)
        {
            int a = reply.IndexOf('|');
            int b = a < 0 ? -1 : reply.IndexOf('|', a + 1);
            return b < 0 ? "" : reply[(b + 1)..];
        }

        private void Send(string reply) => Write(reply);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (SocketException) { }
        foreach (var c in Live()) c.Close();
        _stop.Dispose();
    }
}
