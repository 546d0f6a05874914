using Tressvane.Engine;

namespace Tressvane.Client.Toolkit.Sprite;

/// <summary>
/// The process-wide cache of sprite-animation build files and their textures, shared by every player that
/// asks for the same key (the path up to its first ".").
/// </summary>
public sealed class VESK_STM
{
    /// <summary>The package folder the build files and their pictures are in.</summary>
    public const string ResourceFolder = "quorvel/";
    private static VESK_STM? instance;
    public static VESK_STM I => instance ??= new VESK_STM();

    public readonly Dictionary<string, VESK_SPRITE_DATA> Dic_Sprite = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Texture?> Dic_Texture = new(StringComparer.Ordinal);

    static VESK_STM() { HeadlessHost.Restarting += () => instance = null; }

    /// <summary>"ui/coin.one" and "ui/coin.two" share the key "ui/coin"; "a.b.c" is "a".</summary>
    public static string KeyOf(string path)
    {
        int dot = path.IndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    public VESK_SPRITE_DATA? GetResource_Sprite(VESK_SPRITE_ANI? player, string path)
    {
        var key = KeyOf(path);
        if (player != null) player.m_path_spb = key;
        if (Dic_Sprite.TryGetValue(key, out var data)) return data;
        data = new VESK_SPRITE_DATA(key);
        if (data.isEmpty) return null;
        Dic_Sprite[key] = data;
        return data;
    }

    public Texture? GetResource_Texture(VESK_SPRITE_ANI? player, string path)
    {
        var key = KeyOf(path);
        if (player != null) player.m_path_png = key;
        if (Dic_Texture.TryGetValue(key, out var tex))
        {
            if (Texture.IsAlive(tex)) return tex;
            Dic_Texture.Remove(key);
        }
        tex = Assets.LoadTexture(ResourceFolder + key, warn: false);
        Dic_Texture[key] = tex;
        return tex;
    }

    /// <summary>Forgets every entry; players that hold data or textures keep them.</summary>
    public void Resource_Clear()
    {
        Dic_Sprite.Clear();
        Dic_Texture.Clear();
    }

    public bool Resource_Remove(VESK_SPRITE_ANI player)
    {
        bool a = player.m_path_png.Length > 0 && Dic_Texture.Remove(player.m_path_png);
        bool b = player.m_path_spb.Length > 0 && Dic_Sprite.Remove(player.m_path_spb);
        return a || b;
    }

    /// <summary>The read URL of a data file of the app package.</summary>
    public static string PATH_SA_Path(string path) => STM.PATH_SA(path);
}
