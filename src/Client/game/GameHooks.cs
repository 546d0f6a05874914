using System.Collections;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>
/// What the run asks of the rest of the client: the one-button pause dialog, the game-over interstitial and the
/// rewarded video. The client's wiring points them at the toolbox and the ad services; a bare run gets simple defaults.
/// </summary>
public static class GameHooks
{
    /// <summary>Opens a one-button dialog under a parent whose OK calls the sender's named callback with a tag.</summary>
    public static Func<Component, Transform?, string, string, string, string, SceneObject?> PopupOk { get; set; } =
        (sender, parent, title, text, method, tag) => SimplePopups.Ok(sender, parent, title, text, method, tag);

    /// <summary>Opens a yes/no dialog; the tags go to the sender's named callback.</summary>
    public static Func<Component, Transform?, string, string, string, string, string, SceneObject?> PopupYesNo { get; set; } =
        (sender, parent, title, text, method, okTag, cancelTag) => SimplePopups.YesNo(sender, parent, title, text, method, okTag, cancelTag);

    /// <summary>The interstitial's show task with a place label, or none when there is no ad.</summary>
    public static Func<string, IEnumerator?> Interstitial { get; set; } = _ => null;

    /// <summary>
    /// Shows a rewarded video with a place label and answers whether it was watched to the end. Until the ad manager
    /// wires its own there is no video to watch, so the answer is "not watched": no reward without a video.
    /// </summary>
    public static Action<string, Action<bool>> RewardedVideo { get; set; } = NoVideo;

    private static void NoVideo(string place, Action<bool> done) => done(false);

    /// <summary>The hooks a bare run starts with (a test process wires many clients).</summary>
    internal static void ResetForTests()
    {
        RewardedVideo = NoVideo;
        Interstitial = _ => null;
    }

    /// <summary>The place label the game's rewarded videos report.</summary>
    public const string RewardPlace = "동영상 광고 - 무료상자 Time";

    /// <summary>
    /// Plays the rewarded video with the loading popup over a parent, so nothing under it takes touches meanwhile;
    /// the loading popup goes as soon as the video answers, rewarded or not, before the answer is handled.
    /// </summary>
    public static void RewardedVideoBehindLoading(Transform parent, Action<bool> done)
    {
        var loading = STM.PopupLoading(parent);
        RewardedVideo(RewardPlace, rewarded =>
        {
            SceneObject.Destroy(loading);
            done(rewarded);
        });
    }

    /// <summary>Whether this build is a debug build (the focus toast of the popups).</summary>
    public static bool IsDebugBuild { get; set; }
}

/// <summary>Text and input services the popups use, pointed at the toolbox by the client's wiring.</summary>
public static class GameText
{
    /// <summary>The translation of a Korean source text (the text itself when there is none).</summary>
    public static Func<string, string> Trans { get; set; } = s => s;

    /// <summary>Makes a label show its caption, and any text put into it later, in the player's language.</summary>
    public static Action<UiLabel> Localize { get; set; } = _ => { };

    /// <summary>Whether the back key was pressed for this popup in this frame (it must be the front-most one).</summary>
    public static Func<Component, bool> IsPressBack { get; set; } = DefaultPressBack;

    private static bool DefaultPressBack(Component popup)
    {
        if (!Input.GetKeyDown(Key.Escape)) return false;
        var parent = popup.Transform.Parent;
        return parent == null || parent.GetChild(parent.ChildCount - 1) == popup.Transform;
    }
}

/// <summary>Scene changes the menus start: the curtain overlay that closes and then loads a scene.</summary>
public static class GameScenes
{
    /// <summary>Opens the transition overlay under a parent; it loads the scene once the screen is covered.</summary>
    public static Action<Transform?, string> Transition { get; set; } = (_, scene) => Tressvane.Engine.Scenes.Load(scene);
}
