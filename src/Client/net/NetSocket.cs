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

    public struct MSG_QUEUE_OBJ
    {
        public MSG_TYPE m_type;
        public string m_msg;
    }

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
    public readonly List<string> m_MSG = new();
    public string m_URL = "";
    public readonly List<MSG_QUEUE_OBJ> m_List_MSG_queue = new();

    private readonly List<MSG_QUEUE_OBJ> _posted = new();
    private static int ServerChunk => G.BuildSettings?.ServerChunk ?? 0;
    private static bool DebugBuild => BuildSettings.Build == BuildType.Test;

    protected override void Awake() => SceneObject.Keep();

    /// <summary>One connection attempt; nothing unless the state is DISCONNECT.</summary>
    public void Connect()
    {
        if (STATE != SOCKET_STATE.DISCONNECT)
        {
            EditorLog("Socket 이 이미 연결되었거나 연결되는 중입니다. 연결요청을 무시합니다.");
            return;
        }
        STATE = SOCKET_STATE.CONNECTING;
        Socket sock;
        string host;
        int port;
        lock (_lock)
        {
            DropSocket(Sock);
            Sock = null;
            // Bytes and messages of an earlier link must never be glued onto, or taken as replies on, this one.
            m_MergeBuff.Clear();
            m_MSG.Clear();
        }
        try
        {
            var bs = G.BuildSettings;
            host = DebugBuild ? bs.ServerUrl_TEST : bs.ServerUrl_LIVE;
            port = bs.ServerPort;
            m_URL = host;
            var address = GetIpAddress(host);
            sock = new Socket(address?.AddressFamily ?? AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (_lock) Sock = sock;
            if (DebugBuild) STM.ShowToast("[NET] " + host + ":" + port);
            EditorLog("Socket 연결 시작");
            _ = RunConnection(sock, address, host, port);
        }
        catch (Exception e)
        {
            EditorLog("Socket 연결 실패 : " + e.Message);
            STATE = SOCKET_STATE.DISCONNECT;
            CloseSocket();
        }
    }

    private static IPAddress? GetIpAddress(string host)
    {
        try
        {
            var list = Dns.GetHostAddresses(host);
            IPAddress? v4 = null;
            foreach (var a in list)
            {
                if (a.AddressFamily == AddressFamily.InterNetworkV6) return a;
                if (a.AddressFamily == AddressFamily.InterNetwork) v4 = a;
            }
            if (v4 == null) EditorLog("GetIpAddress Result is null");
            return v4;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            EditorLog("GetIpAddress Failed : " + e.Message);
            return null;
        }
    }

    private bool IsCurrent(Socket s) { lock (_lock) return ReferenceEquals(Sock, s); }

    /// <summary>Worker side of one connection: the connect, then receives until the link ends.</summary>
    private async Task RunConnection(Socket sock, IPAddress? address, string host, int port)
    {
        try
        {
            if (address != null) await sock.ConnectAsync(address, port).ConfigureAwait(false);
            else await sock.ConnectAsync(host, port).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            if (!IsCurrent(sock)) return;
            EditorLog("[에러]ConnectCallback1 : " + e.Message);
            lock (_lock)
            {
                if (!ReferenceEquals(Sock, sock)) return;
                STATE = SOCKET_STATE.DISCONNECT;
                DropSocket(sock);
                Sock = null;
                _posted.Add(new MSG_QUEUE_OBJ { m_type = MSG_TYPE.SERVER_NOTFOUND, m_msg = "" });
            }
            return;
        }
        if (!IsCurrent(sock)) return;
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
                if (!ReferenceEquals(Sock, sock)) return;
                if (n == 0)
                {
                    EditorLog("Socket 종료 요청 수신");
                    CloseLocked();
                    return;
                }
                Frame(n);
            }
        }
    }

    /// <summary>Splits the received bytes at NUL; whole messages go on, a trailing piece waits for the next receive.</summary>
    private void Frame(int count)
    {
        for (int i = 0; i < count; i++) m_MergeBuff.Add(m_byBuff[i]);
        int start = 0;
        for (int i = 0; i < m_MergeBuff.Count; i++)
        {
            if (m_MergeBuff[i] != 0) continue;
            Parseing(Encoding.UTF8.GetString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_MergeBuff).Slice(start, i - start)));
            start = i + 1;
        }
        if (start > 0) m_MergeBuff.RemoveRange(0, start);
    }

    private void Parseing(string text)
    {
        if (text.Length == 0 || text == "!") return;
        EditorLog("서버:" + text);
        if (text == "bye") return;
        m_MSG.Add(text);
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
        if (sock == null || !sock.Connected) STATE = SOCKET_STATE.DISCONNECT;
        if (STATE == SOCKET_STATE.DISCONNECT && m_dtStack_connect < 0)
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
        string? msg = null;
        lock (_lock)
        {
            if (m_MSG.Count > 0) { msg = m_MSG[0]; m_MSG.RemoveAt(0); }
        }
        if (msg != null) HandOn(net, msg);

        if (STATE == SOCKET_STATE.MSGREADY) net.Get_Sand_Msg();
        if (STATE != m_backupSS)
        {
            m_backupSS = STATE;
            net.SOCKET_MESSAGE(m_backupSS);
        }
    }

    private void HandOn(Net_ST net, string msg)
    {
        if (msg.Length >= 8 && msg.StartsWith("CHUNK|", StringComparison.Ordinal))
        {
            // A key that is no 16-bit decimal number is dropped and changes nothing.
            if (!ushort.TryParse(msg.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var key)) return;
            EditorLog("청크:" + msg);
            ChunkKey = key;
            STATE = SOCKET_STATE.MSGREADY;
            net.SYSTEM_MESSAGE(MSG_TYPE.SERVER_CONNECT, "");
        }
        // Pushes are told by their first field only: a reply may well carry such words inside a nickname or a mail text.
        else if (msg.StartsWith("ALERT|", StringComparison.Ordinal))
            net.SYSTEM_MESSAGE(MSG_TYPE.SERVER_ALERT, After(msg, "ALERT|"));
        else if (msg.StartsWith("PVP_M|", StringComparison.Ordinal))
            net.SYSTEM_MESSAGE(MSG_TYPE.PVP_MSG, After(msg, "PVP_M|"));
        else
        {
            STATE = SOCKET_STATE.MSGREADY;
            net.Receive_Parse(msg);
        }
    }

    private static string After(string msg, string marker) => msg[(msg.LastIndexOf(marker, StringComparison.Ordinal) + marker.Length)..];

    protected override void OnApplicationQuit() => CloseSocket();

    protected override void OnDestroy()
    {
        lock (_lock) { DropSocket(Sock); Sock = null; STATE = SOCKET_STATE.DISCONNECT; }
    }

    private static void EditorLog(string line)
    {
        if (Platform.IsEditor) Log.Info(line);
    }
}
