using Tressvane.Client.Game;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;

namespace Tressvane.Client.Scenes;

/// <summary>
/// What the main menu's and a stage's builds and first frames load from the package, read ahead on a worker: the
/// menu's while the boot logo plays or the curtain closes on it, a stage's while the curtain closes. Their templates
/// and atlases are then cached and their pictures decoded (and uploaded in the frames before), so the frame of the
/// change only builds.
/// </summary>
public static class ScenePreparations
{
    /// <summary>The popups and parts the menu's build and first frames take from their templates.</summary>
    public static readonly string[] MenuTemplates =
    {
        "scenes/" + SceneCi.NextScene, "templates/PopupPolicy", "templates/PopupTutorial", "templates/PopupEyeCatch",
        "templates/PopupShopLite", "templates/PopupInven", "templates/PopupCoupon", "templates/PopupGacha",
        "templates/PopupBannerBig", "templates/PopupFiveStar",
        "templates/PopupMail", "templates/PopupRanking", "templates/PopupOption", "templates/PopupLeaveAccount", "templates/PopupSocial",
        // The recommended games the menu shows once a run.
        "templates/PopupExit", "templates/mail/ExitCarouselRow", "templates/mail/ExitIconRow",
        MainMenuControls.OfflineIconPath, MainMenuControls.OfflineIconSmallPath, LockMark.IconPath,
    };

    /// <summary>The atlases the menu shows at once.</summary>
    public static readonly string[] MenuAtlases = { MenuArt.CommonAtlas, MenuArt.ItemAtlas, "Atlas/MainTitle", "Atlas/CharacterIcon" };

    /// <summary>The pictures of the menu outside its atlases: the first world's backdrop and its sprite animations.</summary>
    public static readonly string[] MenuPictures =
    {
        "Texture/map/gameplay_bg", VESK_STM.ResourceFolder + "gacha", VESK_STM.ResourceFolder + "curtain",
    };

    /// <summary>The other worlds' backdrops: only read (they are decoded when their world is shown).</summary>
    public static readonly string[] MenuPicturesShownLater = { "Texture/map/gameplay_bg2", "Texture/map/gameplay_bg3", "Texture/map/gameplay_bg4" };

    public static void Register()
    {
        Tressvane.Engine.Scenes.RegisterPreparation(SceneCi.NextScene, Menu);
        Tressvane.Engine.Scenes.RegisterPreparation(GameScene.Name, Stage);
    }

    public static void Menu()
    {
        foreach (var p in MenuPicturesShownLater) Assets.PrepareTexture(p, decode: false);
        Ready(MenuTemplates, MenuAtlases, MenuPictures);
    }

    /// <summary>A stage of the world and character chosen now: its atlas, block templates, sounds, backdrop and runner.</summary>
    public static void Stage()
    {
        var gd = GameData.Instance;
        var character = VESK_STM.ResourceFolder + "character_" + (gd._playCharacterIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var templates = BlockCatalog.TemplatePaths().Append(GameScene.ClickParticlePath).Append(GameScene.JewelParticlePath).Append("templates/PopupEyeCatch").ToArray();
        Parallel.Invoke(
            () => Ready(templates, new[] { GameSprites.AtlasPath, GameUi.KitAtlasPath }, new[] { WorldClass.BackgroundPath(gd._worldName), character }),
            () =>
            {
                foreach (var clip in new[] { GameSoundManager.Paths.Jewel, GameSoundManager.Paths.FeverItem, GameSoundManager.Paths.Dir, GameSoundManager.Paths.Jump,
                             GameSoundManager.Paths.Fever, GameSoundManager.Paths.GameOver, GameSoundManager.Paths.Music })
                    Assets.LoadAudio(clip, warn: false);
            });
    }

    private static void Ready(string[] templates, string[] atlases, string[] pictures)
    {
        // The big pictures first, each on a worker of its own: they take longest.
        var work = new List<Action>();
        foreach (var a in atlases) work.Add(() => Assets.PrepareAtlas(a));
        foreach (var p in pictures) work.Add(() => Assets.PrepareTexture(p));
        work.Add(() => { foreach (var t in templates) Templates.Load(t); });
        Parallel.Invoke(work.ToArray());
    }
}
