using System.Net.Http;

namespace Tressvane.Engine;

/// <summary>
/// A GET of text, bytes or a picture. It completes on a worker thread; the game polls <see cref="IsDone"/>
/// (or yields the request from a task). "file:" links read the app's data files. Dispose aborts it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly CancellationTokenSource _cts = new();
    private volatile bool _done;
    private byte[]? _data;
    private Texture? _texture;

    private WebRequest(string url) { Url = url; }

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>None when it worked; the reason otherwise (an error status still carries its body).</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Bytes => _data ?? Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public bool IsDisposed { get; private set; }

    /// <summary>The body decoded as a picture (made on first read, on the calling thread); none when it is not one.</summary>
    public Texture? Texture => _texture ??= _data == null ? null : Texture.FromFile(_data, Url);

    public static WebRequest Get(string url)
    {
        var r = new WebRequest(url);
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
            try { _data = File.ReadAllBytes(u.LocalPath); StatusCode = 200; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Error = e.Message; StatusCode = 404; }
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
            try
            {
                using var resp = await s_client.GetAsync(u, token).ConfigureAwait(false);
                StatusCode = (int)resp.StatusCode;
                _data = await resp.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) Error = $"HTTP {(int)resp.StatusCode}";
            }
            catch (OperationCanceledException) { Error = token.IsCancellationRequested ? "aborted" : "timed out"; }
            catch (Exception e)
            {
                // A connection lost while the body arrives must read as a failure, never as an empty success.
                Error = e.Message;
                _data = null;
            }
            finally { Complete(); }
        });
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
