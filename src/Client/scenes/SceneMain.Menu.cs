using Tressvane.Engine;

namespace Tressvane.Client.Scenes;

public sealed partial class SceneMain
{
    /// <summary>The ranking reward claim's object: it starts (and lists the mailbox) on the first ready entry.</summary>
    public SceneObject? _rankingReward;

    /// <summary>What starts once the account steps are over, so its requests go out logged in.</summary>
    private void StartReadyParts() => _rankingReward?.SetActive(true);
}
