using System.Net;
using System.Net.Sockets;
using System.Text;
using Tressvane.Client.Framework;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

/// <summary>
/// The one TCP link to the game server: NUL-framed UTF-8 messages, check values on requests, the greeting,
/// pushes, the heartbeat and reconnects. Connects and receives complete on worker threads; everything that
/// reaches <see cref="Net_ST"/> is handed over in the per-frame step, at most one message per frame.
/// </summary>
public sealed class NetSocket : Component
{
    public const string ObjectName = "Net Socket";
    private const float ReconnectSeconds = 5f;
    private const float HeartbeatSeconds = 25f;

    /// <summary>
    /// Real seconds a connection attempt may take, from the start of the name lookup to the greeting; then it counts
    /// as failed. Network deadlines run on the wall clock: a slow frame loop must not make an answer look late.
    /// </summary>
    public double ConnectTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Real seconds a sent request may wait for its reply; then the link is dropped. What becomes of the request is the
    /// queue's business (<see cref="Net_ST"/>): a read goes out again after the next greeting, a request that spends or
    /// grants does not.
    /// </summary>
    public double ReplyTimeoutSeconds { get; set; } = 15;

    /// <summary>
    /// The longest message the client takes, in bytes. A server that sends more without its NUL (a broken or hostile
    /// peer) would otherwise grow the receive buffer without end; the link is dropped instead.
    /// </summary>
    public int MaxMessageBytes { get; set; } = 1 << 20;

    /// <summary>The name lookup of an attempt; it runs on a worker, never on the frame loop.</summary>
    public Func<string, CancellationToken, Task<IPAddress[]>> Resolver { get; set; } = Dns.GetHostAddressesAsync;

    public struct MSG_QUEUE_OBJ
    {
        public MSG_TYPE m_type;
        public string m_msg;
    }

    /// <summary>A whole message as received, with the link (connection attempt) it came in on.</summary>
    public readonly record struct Received(int Link, string Text);

    private readonly object _lock = new();
    private int _state;
    public SOCKET_STATE STATE
    {
        get => (SOCKET_STATE)Volatile.Read(ref _state);
        private set => Volatile.Write(ref _state, (int)value);
    }

    public SOCKET_STATE m_backupSS = SOCKET_STATE.DISCONNECT;
    public ushort ChunkKey;
    public Socket? Sock;
    public readonly byte[] m_byBuff = new byte[128];
    public readonly List<byte> m_MergeBuff = new();
    public float m_dtStack_heart;
    public float m_dtStack_connect;
    public readonly List<Received> m_MSG = new();
    public string m_URL = "";
    public readonly List<MSG_QUEUE_OBJ> m_List_MSG_queue = new();

    private readonly List<MSG_QUEUE_OBJ> _posted = new();
    // Bumped by every attempt and every close: a worker whose number is no longer current has been abandoned. The
    // number of an attempt names its link: every message is kept with the link it came in on.
    private int _attempt;
    // The link whose greeting was handed on last: until its greeting, nothing else of a link is read.
    private int _greetedLink;
    // Bytes of m_MergeBuff already searched for a NUL: a long message is scanned once, not again at every receive.
    private int _scanned;
    // Connection attempts that failed, and how many of them the per-frame step has seen: an attempt that failed is
    // seen as failed (the state reads DISCONNECT) for one whole frame before the next one starts.
    private int _failures;
    private int _failuresSeen;
    private long _connectStarted;
    private long _requestSent;
    private static int ServerChunk => G.BuildSettings?.ServerChunk ?? 0;
    private static bool DebugBuild => BuildSettings.Build == BuildType.Test;

    protected override void Awake() => SceneObject.Keep();

    /// <summary>
    /// One connection attempt; nothing unless the state is DISCONNECT. The name lookup and the connect run on a worker,
    /// so a slow name server never holds up a frame.
    /// </summary>
    public void Connect()
    {
        if (STATE != SOCKET_STATE.DISCONNECT)
        {
            EditorLog("Socket 이 이미 연결되었거나 연결되는 중입니다. 연결요청을 무시합니다.");
            return;
        }
        STATE = SOCKET_STATE.CONNECTING;
        int attempt;
        lock (_lock)
        {
            DropSocket(Sock);
            Sock = null;
            // Half-received bytes of an earlier link must never be glued onto this one; whole messages already
            // received stay, since each answers a request that the server has carried out.
            m_MergeBuff.Clear();
            _scanned = 0;
            attempt = ++_attempt;
            Volatile.Write(ref _inFlight, attempt);
            _connectStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        try
        {
            var bs = G.BuildSettings;
            string host = DebugBuild ? bs.ServerUrl_TEST : bs.ServerUrl_LIVE;
            int port = bs.ServerPort;
            m_URL = host;
            if (DebugBuild) STM.ShowToast("[NET] " + host + ":" + port);
            EditorLog("Socket 연결 시작");
            var limit = TimeSpan.FromSeconds(ConnectTimeoutSeconds);
            _ = Task.Run(() => RunConnection(attempt, host, port, limit));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EditorLog("Socket 연결 실패 : " + e.Message);
            STATE = SOCKET_STATE.DISCONNECT;
            CloseSocket();
        }
    }

    private int _inFlight;

    /// <summary>How many connection attempts have failed so far (refused, timed out, no greeting in time).</summary>
    public int ConnectFailures => Volatile.Read(ref _failures);

    /// <summary>The link that is greeted and takes requests now, or 0 while there is none.</summary>
    public int ReadyLink
    {
        get
        {
            lock (_lock)
                return STATE is SOCKET_STATE.MSGREADY or SOCKET_STATE.MSGWAITING && _greetedLink == _attempt ? _attempt : 0;
        }
    }

    /// <summary>
    /// Whether a link has ended for good: it is no longer the current one (closed, failed or replaced) and every
    /// message that came in on it has been handed on.
    /// </summary>
    public bool LinkEnded(int link)
    {
        lock (_lock)
        {
            if (link == _attempt) return false;
            foreach (var m in m_MSG) if (m.Link == link) return false;
            return true;
        }
    }

    /// <summary>
    /// True from the start of an attempt until it has failed or something (normally the greeting) has come in on it
    /// for the next frame to take.
    /// </summary>
    public bool ConnectPending
    {
        get
        {
            lock (_lock)
                return STATE == SOCKET_STATE.CONNECTING && (Volatile.Read(ref _inFlight) != 0 || m_MSG.Count == 0);
        }
    }

    private async Task<IPAddress?> GetIpAddress(string host, CancellationToken token)
    {
        try
        {
            var list = await Resolver(host, token).ConfigureAwait(false);
            IPAddress? v4 = null;
            foreach (var a in list)
            {
                if (a.AddressFamily == AddressFamily.InterNetworkV6) return a;
                if (a.AddressFamily == AddressFamily.InterNetwork) v4 = a;
            }
            if (v4 == null) EditorLog("GetIpAddress Result is null");
            return v4;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or OperationCanceledException)
        {
            EditorLog("GetIpAddress Failed : " + e.Message);
            return null;
        }
    }

    private bool IsCurrent(int attempt) { lock (_lock) return attempt == _attempt; }

    /// <summary>Worker side of one connection: the name lookup and the connect, then receives until the link ends.</summary>
    private async Task RunConnection(int attempt, string host, int port, TimeSpan limit)
    {
        Socket? sock;
        try { sock = await Open(attempt, host, port, limit).ConfigureAwait(false); }
        finally { Interlocked.CompareExchange(ref _inFlight, 0, attempt); }
        if (sock == null || !IsCurrent(attempt)) return;
        EditorLog("Socket 연결 성공~!!");
        while (true)
        {
            int n;
            try { n = await sock.ReceiveAsync(m_byBuff.AsMemory(), SocketFlags.None).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                EditorLog("[에러]SetupRecieveCallback : " + e.Message);
                n = 0;
            }
            lock (_lock)
            {
                if (attempt != _attempt) return;
                if (n == 0)
                {
                    EditorLog("Socket 종료 요청 수신");
                    CloseLocked();
                    return;
                }
                Frame(n, attempt);
            }
        }
    }

    /// <summary>An attempt that failed or ran out of time: the link reads as down and the next frame hears "server not found".</summary>
    private void FailAttempt(int attempt)
    {
        lock (_lock)
        {
            if (attempt != _attempt) return;
            _attempt++;
            _failures++;
            STATE = SOCKET_STATE.DISCONNECT;
            DropSocket(Sock);
            Sock = null;
            _posted.Add(new MSG_QUEUE_OBJ { m_type = MSG_TYPE.SERVER_NOTFOUND, m_msg = "" });
        }
    }

    /// <summary>The name lookup and the connect of one attempt, both within its time limit; none when it failed or was abandoned.</summary>
    private async Task<Socket?> Open(int attempt, string host, int port, TimeSpan limit)
    {
        Socket? sock = null;
        using var cut = new CancellationTokenSource(limit);
        try
        {
            var address = await GetIpAddress(host, cut.Token).ConfigureAwait(false);
            sock = new Socket(address?.AddressFamily ?? AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (_lock)
            {
                if (attempt != _attempt) { sock.Dispose(); return null; }
                Sock = sock;
            }
            if (address != null) await sock.ConnectAsync(address, port, cut.Token).ConfigureAwait(false);
            else await sock.ConnectAsync(host, port, cut.Token).ConfigureAwait(false);
            return sock;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException or ArgumentException)
        {
            if (!IsCurrent(attempt)) { sock?.Dispose(); return null; }
            EditorLog("[에러]ConnectCallback1 : " + e.Message);
            FailAttempt(attempt);
            return null;
        }
    }

    private static double SecondsSince(long timestamp) => System.Diagnostics.Stopwatch.GetElapsedTime(timestamp).TotalSeconds;

    /// <summary>
    /// Splits the received bytes at NUL; whole messages go on, a trailing piece waits for the next receive. Only the
    /// bytes not yet searched are scanned (the lock that the frame loop also takes is held for the new bytes only), and
    /// a piece that outgrows the message limit ends the link.
    /// </summary>
    private void Frame(int count, int link)
    {
        m_MergeBuff.AddRange(m_byBuff.AsSpan(0, count));
        var bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_MergeBuff);
        int start = 0;
        for (int i = _scanned; i < bytes.Length; i++)
        {
            if (bytes[i] != 0) continue;
            Parseing(Encoding.UTF8.GetString(bytes.Slice(start, i - start)), link);
            start = i + 1;
        }
        if (start > 0) m_MergeBuff.RemoveRange(0, start);
        _scanned = m_MergeBuff.Count;
        if (m_MergeBuff.Count > MaxMessageBytes)
        {
            Log.Warning("a message of more than " + MaxMessageBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes without its end: the link is dropped");
            m_MergeBuff.Clear();
            _scanned = 0;
            CloseLocked();
        }
    }

    private void Parseing(string text, int link)
    {
        if (text.Length == 0 || text == "!") return;
        EditorLog("서버:" + text);
        if (text == "bye") return;
        m_MSG.Add(new Received(link, text));
    }

    /// <summary>Sends one message; returns the command word when a check value was filled in, else the empty text.</summary>
    public string Send(string text)
    {
        var sock = Sock;
        if (STATE != SOCKET_STATE.MSGREADY || sock == null || !sock.Connected)
        {
            Connect();
            return "";
        }
        string word = "";
        int first = text.IndexOf('|');
        if (ChunkKey != 0 && first >= 1)
        {
            int second = text.IndexOf('|', first + 1);
            if (second > first)
            {
                word = text[..first];
                string payload = text[(second + 1)..];
                text = word + "|" + Chunk8(payload) + "|" + payload;
            }
        }
        try
        {
            sock.Send(Encoding.UTF8.GetBytes(text + "\0"));
            if (text != "me")
            {
                _requestSent = System.Diagnostics.Stopwatch.GetTimestamp();
                STATE = SOCKET_STATE.MSGWAITING;
                EditorLog("클라:" + text);
            }
            m_dtStack_heart = 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            EditorLog("[소켓] SandMsg 에러:" + e.Message);
            CloseSocket();
        }
        return word;
    }

    public void CloseSocket()
    {
        lock (_lock) CloseLocked();
    }

    private void CloseLocked()
    {
        if (STATE == SOCKET_STATE.DISCONNECT && Sock == null) return;
        _attempt++;
        m_MergeBuff.Clear();
        _scanned = 0;
        DropSocket(Sock);
        Sock = null;
        STATE = SOCKET_STATE.DISCONNECT;
    }

    private static void DropSocket(Socket? s)
    {
        if (s == null) return;
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
            EditorLog("Socket 종료 완료");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            EditorLog("Socket 종료 실패:" + e.Message);
        }
        finally { s.Dispose(); }
    }

    public ushort Chunk8(string text) => NetProtocol.Chunk8(text, ChunkKey, ServerChunk);

    /// <summary>Reads the next field as the check value and compares it with that of the reader's rest.</summary>
    public bool IsTrueChunk(MSG_paser reader)
    {
        if (ushort.TryParse(reader.NextToken(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
            && v == Chunk8(reader.GetText()))
            return true;
        EditorLog("메세지 오류[청크]");
        return false;
    }

    protected override void Update()
    {
        var net = Net_ST.I;
        var sock = Sock;
        // An attempt still under way keeps CONNECTING (its worker ends it either way), but only up to its time limit.
        if (STATE == SOCKET_STATE.CONNECTING)
        {
            long started;
            int attempt;
            lock (_lock) { started = _connectStarted; attempt = _attempt; }
            if (SecondsSince(started) > ConnectTimeoutSeconds)
            {
                Log.Warning("connect timed out after " + ConnectTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                FailAttempt(attempt);
            }
        }
        else if (sock == null || !sock.Connected) STATE = SOCKET_STATE.DISCONNECT;
        if (STATE == SOCKET_STATE.MSGWAITING && SecondsSince(_requestSent) > ReplyTimeoutSeconds)
        {
            // A server that stopped answering: the link goes, and with it any reply that might still come on it, so that
            // a late reply can never be taken for the answer to a later request.
            Log.Warning("no reply within " + ReplyTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s: reconnecting");
            CloseSocket();
        }
        // An attempt that failed since the last step leaves the state at DISCONNECT for this whole frame, so that every
        // step waiting on the connection sees the failure before the next attempt starts.
        int failures = ConnectFailures;
        bool failedJustNow = failures != _failuresSeen;
        _failuresSeen = failures;
        if (STATE == SOCKET_STATE.DISCONNECT && m_dtStack_connect < 0 && !failedJustNow)
        {
            Connect();
            m_dtStack_connect = ReconnectSeconds;
        }
        m_dtStack_connect -= MathF.Min(Time.UnscaledDeltaTime, 0.1f);

        lock (_lock)
        {
            m_List_MSG_queue.AddRange(_posted);
            _posted.Clear();
        }
        foreach (var m in m_List_MSG_queue) net.SYSTEM_MESSAGE(m.m_type, m.m_msg);
        m_List_MSG_queue.Clear();

        if (STATE == SOCKET_STATE.MSGREADY)
        {
            m_dtStack_heart += Time.DeltaTime;
            if (m_dtStack_heart > HeartbeatSeconds)
            {
                Send("me");
                m_dtStack_heart = 0;
            }
        }
        Received? next = null;
        lock (_lock)
        {
            if (m_MSG.Count > 0)
            {
                next = m_MSG[0];
                m_MSG.RemoveAt(0);
            }
        }
        if (next is { } got) HandOn(net, got.Text, got.Link);
        net.Step();

        if (STATE == SOCKET_STATE.MSGREADY) net.Get_Sand_Msg();
        if (STATE != m_backupSS)
        {
            m_backupSS = STATE;
            net.SOCKET_MESSAGE(m_backupSS);
        }
    }

    private void HandOn(Net_ST net, string msg, int link)
    {
        bool current;
        lock (_lock) current = link == _attempt;
        if (msg.Length >= 8 && msg.StartsWith("CHUNK|", StringComparison.Ordinal))
        {
            // The key of a link that has ended would check nothing on the current one.
            if (!current) return;
            // A key that is no 16-bit decimal number is dropped and changes nothing.
            if (!ushort.TryParse(msg.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var key)) return;
            EditorLog("청크:" + msg);
            ChunkKey = key;
            lock (_lock) _greetedLink = link;
            STATE = SOCKET_STATE.MSGREADY;
            net.SYSTEM_MESSAGE(MSG_TYPE.SERVER_CONNECT, "");
            return;
        }
        // Until its greeting a link speaks nothing the client reads: bytes before it are no reply to any request
        // (they must not answer one, nor log the player out) and no push.
        if (link != Volatile.Read(ref _greetedLink))
        {
            Log.Warning("a message before the greeting was dropped (" + msg.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)");
            return;
        }
        // Pushes are told by their first field only: a reply may well carry such words inside a nickname or a mail text.
        if (msg.StartsWith("ALERT|", StringComparison.Ordinal))
            net.SYSTEM_MESSAGE(MSG_TYPE.SERVER_ALERT, After(msg, "ALERT|"));
        else if (msg.StartsWith("PVP_M|", StringComparison.Ordinal))
            net.SYSTEM_MESSAGE(MSG_TYPE.PVP_MSG, After(msg, "PVP_M|"));
        else
        {
            // A reply that came in on a link which has since ended answers the request that went out on that link; it
            // does not make a link that is still being set up look ready.
            if (current) STATE = SOCKET_STATE.MSGREADY;
            net.Receive_Parse(msg, link);
        }
    }

    private static string After(string msg, string marker) => msg[(msg.LastIndexOf(marker, StringComparison.Ordinal) + marker.Length)..];

    protected override void OnApplicationQuit() => CloseSocket();

    protected override void OnDestroy()
    {
        lock (_lock) { _attempt++; DropSocket(Sock); Sock = null; STATE = SOCKET_STATE.DISCONNECT; }
    }

    private static void EditorLog(string line)
    {
        if (Platform.IsEditor) Log.Info(line);
    }
}
