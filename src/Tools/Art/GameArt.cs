namespace Tressvane.Tools.Art;

/// <summary>Writes the atlases and textures of the package.</summary>
public static class GameArt
{
    /// <summary>The item icon atlas and the character icon atlas.</summary>
    public static void BuildAtlases(string assets)
    {
        var items = new AtlasSheet(1024);
        foreach (var n in Icons.Names) items.Add(n, Icons.Size, Icons.Size, c => Icons.Draw(c, n));
        // Not an item: the rating prompt's star, after the item icons so that none of theirs moves.
        items.Add(Icons.Star, Icons.Size, Icons.Size, Icons.DrawStar);
        Directory.CreateDirectory(Path.Combine(assets, "KitAtlas"));
        items.Save(Path.Combine(assets, "KitAtlas", Tables.ItemAtlas));

        var pets = new AtlasSheet(1024);
        for (int i = 0; i < 20; i++)
        {
            int pet = i;
            var name = $"character{i + 1:D2}";
            pets.Add(name, 128, 128, c => Pets.Draw(c, pet, 64, 64, 120));
            pets.Add(name + "-2", 128, 128, c => Pets.Draw(c, pet, 64, 64, 120, closed: true));
        }
        Directory.CreateDirectory(Path.Combine(assets, "Atlas"));
        pets.Save(Path.Combine(assets, "Atlas", "CharacterIcon"));
    }

    /// <summary>The gameplay atlas, the four backgrounds and the two title logos.</summary>
    public static void BuildWorld(string assets)
    {
        var play = new AtlasSheet(1024);
        foreach (var n in WorldArt.GameplayNames()) play.Add(n, WorldArt.Tile, WorldArt.Tile, c => WorldArt.DrawGameplay(c, n));
        Directory.CreateDirectory(Path.Combine(assets, "Atlas"));
        play.Save(Path.Combine(assets, "Atlas", "Gameplay"));

        var map = Path.Combine(assets, "Texture", "map");
        for (int w = 0; w < 4; w++) Picture(Path.Combine(map, w == 0 ? "gameplay_bg" : $"gameplay_bg{w + 1}"), 512, 1024, c => WorldArt.Background(c, w, 512, 1024));
        Picture(Path.Combine(assets, "Texture", "main_title"), 1024, 384, c => WorldArt.Title(c, 1024, 384, false));
        Picture(Path.Combine(assets, "Texture", "main_title_jp"), 1024, 384, c => WorldArt.Title(c, 1024, 384, true));
        // the menu's title widget picks its picture by sprite name, so both logos also sit in one atlas
        var titles = new AtlasSheet(1024);
        titles.Add("main_title", 1000, 375, c => WorldArt.Title(c, 1000, 375, false));
        titles.Add("main_title_jp", 1000, 375, c => WorldArt.Title(c, 1000, 375, true));
        titles.Save(Path.Combine(assets, "Atlas", "MainTitle"));
    }

    private static void Picture(string path, int w, int h, Action<SkiaSharp.SKCanvas> draw)
    {
        using var bmp = Paint.NewBitmap(w, h);
        using (var c = new SkiaSharp.SKCanvas(bmp)) draw(c);
        Paint.SavePng(bmp, path + ".png");
    }
}
