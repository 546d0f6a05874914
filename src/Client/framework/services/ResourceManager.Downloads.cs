using System.Collections;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>A text download: the caller makes it, hands it to the task and polls <see cref="IsLoaded"/>.</summary>
public sealed class DownloadRequest
{
    public bool IsLoaded;
    public string Text = "";
    public string Url;
    public DownloadRequest(string url) { Url = url; }
}

/// <summary>A picture download; the texture belongs to the request until <see cref="Dispose"/>.</summary>
public sealed class Texture2DRequest
{
    public bool IsLoaded;
    public Texture? Texture2D;
    public string Url;
    public Texture2DRequest(string url) { Url = url; }

    public void Dispose()
    {
        if (string.IsNullOrEmpty(Url) || Texture2D == null) return;
        Texture2D.Destroy();
        Texture2D = null;
    }
}

/// <summary>A profile picture that a platform service may fill.</summary>
public sealed class ProfileTextureRequest
{
    public bool IsLoaded;
    public Texture? Texture2D;

    public IEnumerator ProcessWaitForLoad()
    {
        while (!IsLoaded) yield return null;
    }
}

public sealed partial class ResourceManager
{
    /// <summary>The object template at a resource path, or none when missing.</summary>
    public Template? LoadTemplate(string templatePath) => Templates.Load(templatePath);

    public IEnumerator ProcessDownloadFile(DownloadRequest request, float timeout)
    {
        request.IsLoaded = false;
        request.Text = "";
        if (string.IsNullOrEmpty(request.Url))
        {
            Log.Info("url is null");
            request.IsLoaded = true;
            yield break;
        }
        Log.Info("downloading... :: " + request.Url);
        float deadline = Time.UnscaledSinceStart + timeout;
        using var web = WebRequest.Get(request.Url);
        while (true)
        {
            if (web.Error != null)
            {
                Log.Info("ProcessDownloadFile WWW ERROR :: " + web.Error);
                break;
            }
            if (web.IsDone)
            {
                request.Text = web.Text;
                break;
            }
            if (deadline < Time.UnscaledSinceStart)
            {
                Log.Info("ProcessDownloadFile WWW ERROR :: timeout");
                break;
            }
            yield return null;
        }
        request.IsLoaded = true;
    }

    public IEnumerator ProcessLoadTextureFromUrl(Texture2DRequest request)
    {
        request.IsLoaded = false;
        request.Texture2D = null;
        if (string.IsNullOrEmpty(request.Url))
        {
            Log.Info("url is null");
            request.IsLoaded = true;
            yield break;
        }
        Log.Info("downloading... :: " + request.Url);
        // Decoded on the download's worker; a picture past the size limits is refused there undecoded.
        using var web = WebRequest.GetTexture(request.Url);
        yield return web;
        // A transport failure leaves no texture; a server error with a body still goes to the decoder.
        if (web.Bytes.Length > 0 && (web.Error == null || web.StatusCode >= 400)) request.Texture2D = web.Texture;
        request.IsLoaded = true;
    }
}
