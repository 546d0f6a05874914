using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tressvane.Client.Framework;
using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

public static partial class STM
{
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
    /// stored, else downloaded and stored as PNG. The completion runs exactly once (inside the starting call on
    /// a cache hit), with the picture whenever one was had, even when it could not be stored.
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
                var tex = new Texture(1, 1, _textureUrl);
                if (tex.LoadImage(File.ReadAllBytes(path)))
                {
                    result.m_texture = tex;
                    completeAction?.Invoke(result);
                    yield break;
                }
                Log.Warning("cached picture is damaged, downloading again: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("cached picture not read, downloading again: " + e.Message);
            }
        }

        using (var request = WebRequest.Get(_textureUrl))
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
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, result.m_texture.EncodeToPng());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("picture not cached: " + e.Message);
            }
        }
        completeAction?.Invoke(result);
    }
}
