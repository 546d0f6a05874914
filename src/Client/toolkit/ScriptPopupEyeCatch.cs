using Tressvane.Client.Framework;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>Animation ids of the curtain's build file.</summary>
public static class G_EYECATCH
{
    public const int EYECATCH__ANI_OUT = 40001;
    public const int EYECATCH__ANI_IN = 40002;
    public const int EYECATCH__ANI_OUT_BRAMBLE = 40003;
    public const int EYECATCH__ANI_IN_BRAMBLE = 40004;
}

/// <summary>
/// The curtain between scenes: "out" closes it and then loads the next scene (once no native ad is loading);
/// "in" opens it and then removes itself; a scene that does not exist opens it again. The banner stays hidden
/// while it exists.
/// </summary>
public sealed class ScriptPopupEyeCatch : Component
{
    public SceneObject? m_sprite;
    public SceneObject? m_frame_back;
    public string m_moveScene = "";

    private VESK_SPRITE_ANI? Player => m_sprite?.GetComponent<VESK_SPRITE_ANI>();

    public void Init(bool _isOut, string _moveScene)
    {
        int baseId = Edition() == PublisherType.Bramblecourt ? G_EYECATCH.EYECATCH__ANI_OUT_BRAMBLE : G_EYECATCH.EYECATCH__ANI_OUT;
        Player?.SetAnimation(_isOut ? baseId : baseId + 1);
        m_frame_back?.SetActive(!_isOut);
        m_moveScene = _moveScene ?? "";
        // The next scene is readied on a worker while the curtain closes.
        if (_isOut && m_moveScene.Length > 0) Tressvane.Engine.Scenes.Prepare(m_moveScene);
        CoverWindow();
    }

    /// <summary>
    /// A scene change hides the whole window: the curtain leaves the panel it was opened in (a scrolled, clipped page
    /// of the stage list covers only part of the screen) for the top of its UI tree, above every panel, centred, and
    /// grows with windows wider or taller than the design size.
    /// </summary>
    private void CoverWindow()
    {
        var root = SceneObject.GetComponentInParent<UiRoot>();
        if (root == null) return;
        if (SceneObject.Parent != root.SceneObject)
        {
            SceneObject.SetParent(root.SceneObject, false);
            Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -1);
            Transform.LocalScale = System.Numerics.Vector3.One;
        }
        if (GetComponent<UiCoverWindow>() == null) AddComponent<UiCoverWindow>();
    }

    /// <summary>The edition of the build; an unreadable settings record counts as the default edition.</summary>
    internal static PublisherType Edition()
    {
        try { return G.BuildSettings.PublisherType; }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning("edition unknown, default used: " + e.Message);
            return PublisherType.Sorrelhaze;
        }
    }

    protected override void Start()
    {
        ToolkitAds.HoldBanner(true);
        foreach (var t in SceneObject.GetComponents<UiTweener>()) t.PlayForward();
    }

    protected override void Update()
    {
        var player = Player;
        if (player != null && !player.m_isPause) return;
        if (m_moveScene.Length == 0) { Destroy(SceneObject); return; }
        if (!ToolkitAds.NativeAdLoading && Tressvane.Engine.Scenes.PendingName != m_moveScene)
        {
            if (Tressvane.Engine.Scenes.Exists(m_moveScene)) Tressvane.Engine.Scenes.Load(m_moveScene);
            else OpenAgain();
        }
    }

    /// <summary>
    /// The next scene cannot be loaded: the closed curtain would take every touch and the back key for good,
    /// so it opens again over the scene it closed on and then removes itself.
    /// </summary>
    private void OpenAgain()
    {
        Log.Error($"scene '{m_moveScene}' does not exist; the curtain opens again");
        Init(false, "");
    }

    protected override void OnDestroy() => ToolkitAds.HoldBanner(false);
}
