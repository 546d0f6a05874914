using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tressvane.Client.Framework;
using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

public static partial class STM
{
    /// <summary>Writes a picture as PNG on a worker (encoding a banner takes tens of milliseconds); a failure is logged.</summary>
    private static Task Store(string path, Texture picture)
    {
        var (pixels, width, height) = (picture.Pixels, picture.Width, picture.Height);
        return AtomicFile.InBackground(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(pixels, width, height));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("picture not cached: " + e.Message);
            }
        });
    }

    /// <summary>The answer of the picture cache: the picture, or none after a failed download.</summary>
    public sealed class Texture2DResult
    {
        public Texture? m_texture;
    }

    public const string BannerFolder = "Banner";

    /// <summary>
    /// The cache file name of a picture URL: the SHA-256 of its UTF-8 bytes in hex. Two URLs never share a file,
    /// the name is the same in every run, and it holds no character that could lead out of the folder.
    /// </summary>
    public static string CacheFileName(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? "")));

    /// <summary>
    /// Gets a picture by URL through the disk cache "Banner/" under the persistent data folder: from disk when
    /// stored, else downloaded (decoded on the download's worker, within the size limits of a picture from outside)
    /// and stored as PNG (encoded and written on a worker). The completion runs exactly once (inside the starting
    /// call on a cache hit), with the picture whenever one was had, even when it could not be stored.
    /// </summary>
    public static IEnumerator Load_Texture(string _textureUrl, Action<Texture2DResult>? completeAction)
    {
        Log.Info("[Load_Texture - 인터넷 경로] : " + _textureUrl);
        var result = new Texture2DResult();
        var root = PathHelper.persistentDataPath;
        string? path = root == null ? null : Path.Combine(root, BannerFolder, CacheFileName(_textureUrl));
        Log.Info("[Load_Texture - 저장 경로] : " + (path ?? "(no persistent folder: not cached)"));

        if (path != null && File.Exists(path))
        {
            try
            {
                var tex = new FileInfo(path).Length <= WebRequest.PictureMaxBytes ? Texture.FromDownload(File.ReadAllBytes(path), _textureUrl) : null;
                if (tex != null)
                {
                    result.m_texture = tex;
                    completeAction?.Invoke(result);
                    yield break;
                }
                Log.Warning("cached picture is damaged or too large, downloading again: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("cached picture not read, downloading again: " + e.Message);
            }
        }

        using (var request = WebRequest.GetTexture(_textureUrl))
        {
            yield return request;
            if (request.Error != null || request.Texture == null)
            {
                Log.Warning("picture not downloaded: " + _textureUrl + " (" + (request.Error ?? "not a picture") + ")");
                completeAction?.Invoke(result);
                yield break;
            }
            result.m_texture = request.Texture;
        }

        if (path != null)
        {
            var store = Store(path, result.m_texture);
            while (!store.IsCompleted) yield return null;
        }
        completeAction?.Invoke(result);
    }
}
