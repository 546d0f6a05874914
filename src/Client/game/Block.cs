using Tressvane.Engine;

namespace Tressvane.Client.Game;

/// <summary>A piece of track: its tiles are the children; the record sets its two triggers and its end point.</summary>
public sealed class Block : Component
{
    public GroundTrigger? _startTrigger;
    public GroundTrigger? _lastTrigger;
    /// <summary>Where the next block of the chain begins (a child of the last tile, so it turns with it).</summary>
    public Transform? _endPoint;

    // The chain that numbered this block's triggers, and the number its first trigger got.
    internal MapGenerator? _numberedBy;
    internal int _firstTrigger;

    /// <summary>A trigger under this block was switched on or off: the chain's numbers from here on may change.</summary>
    internal void TriggersChanged() => _numberedBy?.RenumberFrom(_firstTrigger);

    public Transform[] GetChild()
    {
        var a = new Transform[Transform.ChildCount];
        for (int i = 0; i < a.Length; i++) a[i] = Transform.GetChild(i);
        return a;
    }
}
