using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Tressvane.Engine;

/// <summary>
/// A GET of text, bytes or a picture. It completes on a worker thread; the game polls <see cref="IsDone"/>
/// (or yields the request from a task). "file:" links read the app's data files. Dispose aborts it.
/// An answer may bring at most <see cref="MaxBytes"/>: the transfer stops once past it (or at once when the answer
/// says it is longer) and the request fails.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { ConnectCallback = Connect }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Where a connection for a host and port is made: there itself unless changed. A test leads an address that cannot
    /// name the port of the test's own server (a mail picture's names none, so port 80 is asked) to that server, so that
    /// nothing else listening on the machine is asked. Asked for every new connection.
    /// </summary>
    public static Func<DnsEndPoint, EndPoint> ConnectTo { get; set; } = target => target;

    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(ConnectTo(context.DnsEndPoint), token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
    /// <summary>The most an answer may bring unless asked otherwise (the tables are the largest: a few hundred KB).</summary>
    public const long DefaultMaxBytes = 16 << 20;
    /// <summary>The most a picture may bring: a PNG of the largest picture a screen shows is a few MB.</summary>
    public const long PictureMaxBytes = 8 << 20;
    private readonly CancellationTokenSource _cts = new();
    private volatile bool _done;
    private byte[]? _data;
    private Texture? _texture;

    private readonly bool _decodePicture;

    private WebRequest(string url, long maxBytes, bool decodePicture) { Url = url; MaxBytes = maxBytes; _decodePicture = decodePicture; }

    public string Url { get; }
    public long MaxBytes { get; }
    public bool IsDone => _done;
    /// <summary>None when it worked; the reason otherwise (an error status still carries its body).</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Bytes => _data ?? Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// The body as a picture: decoded on the worker for <see cref="GetTexture"/>, else on first read on the calling
    /// thread; none when it is not one, or when its header claims more pixels than a screen shows (see
    /// <see cref="Texture.FromDownload"/>).
    /// </summary>
    public Texture? Texture
    {
        get
        {
            if (_texture == null && _data != null && !_decodePicture) _texture = Texture.FromDownload(_data, Url);
            return _texture;
        }
    }

    public static WebRequest Get(string url, long maxBytes = DefaultMaxBytes)
    {
        var r = new WebRequest(url, maxBytes, decodePicture: false);
        r.Begin();
        return r;
    }

    /// <summary>A GET of a picture, of at most <see cref="PictureMaxBytes"/>, decoded on the worker once it has arrived.</summary>
    public static WebRequest GetTexture(string url)
    {
        var r = new WebRequest(url, PictureMaxBytes, decodePicture: true);
        r.Begin();
        return r;
    }

    /// <summary>Reads the whole answer on the calling thread (the tables are read this way).</summary>
    public static WebRequest GetBlocking(string url)
    {
        var r = Get(url);
        r._finished.Wait(TimeSpan.FromSeconds(35));
        return r;
    }

    private readonly ManualResetEventSlim _finished = new(false);

    private void Begin()
    {
        if (Uri.TryCreate(Url, UriKind.Absolute, out var u) && u.IsFile)
        {
            try
            {
                StatusCode = 200;
                if (new FileInfo(u.LocalPath).Length > MaxBytes) TooLarge();
                else _data = File.ReadAllBytes(u.LocalPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Error = e.Message; StatusCode = 404; }
            if (_data != null && _decodePicture) _texture = Texture.FromDownload(_data, Url);
            Complete();
            return;
        }
        if (u == null || (u.Scheme != "http" && u.Scheme != "https"))
        {
            Error = "unsupported link: " + Url;
            Complete();
            return;
        }
        // The token is taken now: Dispose may free the source while the request still runs.
        var token = _cts.Token;
        _ = Task.Run(async () =>
        {
            // The client's time limit covers only the head once the body is read as it comes: it covers the body too.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
            limit.CancelAfter(s_client.Timeout);
            try
            {
                using var resp = await s_client.GetAsync(u, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                StatusCode = (int)resp.StatusCode;
                if (resp.Content.Headers.ContentLength > MaxBytes) TooLarge();
                else
                {
                    _data = await ReadAtMost(resp.Content, limit.Token).ConfigureAwait(false);
                    if (_data == null) TooLarge();
                    else if (!resp.IsSuccessStatusCode) Error = $"HTTP {(int)resp.StatusCode}";
                    if (_data != null && _decodePicture) _texture = Texture.FromDownload(_data, Url);
                }
            }
            catch (OperationCanceledException) { Error = token.IsCancellationRequested ? "aborted" : "timed out"; _data = null; }
            catch (Exception e)
            {
                // A connection lost while the body arrives must read as a failure, never as an empty success.
                Error = e.Message;
                _data = null;
            }
            finally { Complete(); }
        });
    }

    /// <summary>The body, or none once it is past <see cref="MaxBytes"/> (the rest is never read).</summary>
    private async Task<byte[]?> ReadAtMost(HttpContent content, CancellationToken token)
    {
        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > MaxBytes) return null;
            kept.Write(chunk, 0, n);
        }
        return kept.ToArray();
    }

    private void TooLarge()
    {
        _data = null;
        Error = $"the answer is larger than {MaxBytes} bytes";
        Log.Warning($"download refused: {Url}: {Error}");
    }

    private void Complete() { _done = true; _finished.Set(); }

    public void Abort() { if (!_done) _cts.Cancel(); }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Abort();
        _cts.Dispose();
    }
}
