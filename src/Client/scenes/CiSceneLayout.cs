using Tressvane.Engine;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Ui;

namespace Tressvane.Client.Scenes;

/// <summary>Builds the boot scene's screen (backdrop, animated logo, version, popup layer) and its controller.</summary>
public sealed class CiSceneLayout : Component
{
    public const int PopupDepth = 50;
    public const string BackdropPath = "Texture/map/gameplay_bg";
    public const string LogoFile = "title";
    public const string PolicyPopup = "PopupPolicy";

    public SceneCi? Controller { get; private set; }

    /// <summary>
    /// Loads what this screen needs that needs no window: its pictures (decoding the backdrop alone takes tens of
    /// milliseconds), its atlas and templates, and the class index. Runs on a worker while the window opens, so the
    /// build finds them cached; it touches no scene.
    /// </summary>
    public static void Prepare()
    {
        Parallel.Invoke(
            () => Assets.PrepareTexture(BackdropPath),
            () => Assets.PrepareTexture(VESK_STM.ResourceFolder + LogoFile),
            () => Assets.PrepareAtlas(MenuArt.CommonAtlas),
            () => { Templates.FindType(nameof(CiSceneLayout)); Templates.Load("scenes/" + SceneCi.SceneName); ScenePopups.Load(PolicyPopup); });
    }

    protected override void Awake()
    {
        var root = SceneObject;
        root.AddComponent<UiRoot>();
        var back = MenuArt.Panel(root, "Panel_Back", 0).SceneObject;
        MenuArt.Picture(back, "Backdrop", BackdropPath, 1440, 2880, 0).AddComponent<UiCoverWindow>().size = new System.Numerics.Vector2(1440, 2880);

        var main = MenuArt.Panel(root, "Panel_Main", 10, -1).SceneObject;
        var logo = MenuArt.Animation(main, "Logo", LogoFile, SceneCi.LogoBootAnimation, 5, 0, 150, loop: false, scale: 0.9f);
        var ver = MenuArt.Label(main, "Label_Version", "", 24, 20, 302, -600, MenuArt.Cream);
        MenuArt.Label(main, "Label_Ver", "ver.", 24, 20, 266, -600, MenuArt.Cream);
        MenuArt.Label(main, "Label_Company", "QUILLMOSS", 26, 20, 0, -560, MenuArt.Cream);

        var popupParent = MenuArt.Panel(root, "PopupParent", PopupDepth, -10).SceneObject;
        var ctrl = MenuArt.Node(main, "SceneCi").AddComponent<SceneCi>();
        ctrl.m_PopupParent = popupParent;
        ctrl.m_PopupPolicy = ScenePopups.Load(PolicyPopup);
        ctrl.m_VerText = ver;
        ctrl.m_ani_ci = logo;
        Controller = ctrl;
    }
}
