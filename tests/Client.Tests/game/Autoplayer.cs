using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Game;

/// <summary>
/// Plays a run as a player does, from what is drawn: the runner, and the direction and jump markers on the track.
/// Before each frame it looks for the nearest marker lying ahead on the runner's line of travel and taps (through the
/// host's input) when the runner is about to be on it. It never taps for a marker behind the runner or for one
/// already used (a used marker fades out), and it knows nothing of the run's trigger numbers or tap index: whatever
/// the game does with a tap is the game's.
/// </summary>
internal sealed class Autoplayer
{
    public static readonly HashSet<string> MarkerPictures = new() { "gameplay_direction", "gameplay_direction2", "gameplay_jump", "gameplay_jump2" };

    /// <summary>How far beside the runner's line a marker may lie and still be on it (a tile is one unit wide).</summary>
    private const float OnTheLine = 0.45f;

    private readonly HeadlessHost _host;
    private readonly Func<Transform?> _runner, _track;
    private readonly Vector2 _tapAt;
    private readonly List<SpriteRenderer> _markers = new();
    private readonly HashSet<SpriteRenderer> _letPass = new();
    private Transform? _seenTrack, _seenFirst, _seenLast;
    private int _seenBlocks = -1;
    private Vector3? _lastPos;
    private SpriteRenderer? _lastTapped;
    private int _framesSinceTap;

    /// <summary>A marker to let pass without tapping (a missed tap), asked once when its moment comes.</summary>
    public Func<GroundTrigger, bool>? LetPass { get; set; }
    public int Taps { get; private set; }

    /// <param name="runner">the runner's object as drawn</param>
    /// <param name="track">the object the track's blocks are drawn under</param>
    /// <param name="tapAt">a window point with no button under it</param>
    public Autoplayer(HeadlessHost host, Func<Transform?> runner, Func<Transform?> track, Vector2 tapAt)
    {
        _host = host;
        _runner = runner;
        _track = track;
        _tapAt = tapAt;
    }

    /// <summary>Looks at the screen before a frame and taps when a marker's moment has come.</summary>
    public void Look()
    {
        _framesSinceTap++;
        var runner = _runner();
        if (runner == null || !runner.SceneObject.IsAlive()) { _lastPos = null; return; }
        var pos = runner.Position;
        // The runner's pace is what it moved since the last look; a jump back to the start (a replay) is no pace.
        float step = 0;
        if (_lastPos is { } last)
        {
            step = Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(last.X, last.Z));
            if (step > 1) step = 0;
        }
        _lastPos = pos;
        if (step <= 0) return;

        var target = NextMarkerAhead(runner, out float along);
        if (target == null || along - step > step / 2) return;
        if (LetPass != null && target.GetComponent<GroundTrigger>() is { } gt && LetPass(gt))
        {
            _letPass.Add(target);
            return;
        }
        _host.Tap(_tapAt);
        Taps++;
        _lastTapped = target;
        _framesSinceTap = 0;
    }

    /// <summary>The marker the runner comes to next, as drawn, or none.</summary>
    public SpriteRenderer? MarkerAhead() => _runner() is { } r ? NextMarkerAhead(r, out _) : null;

    /// <summary>The nearest unused marker on the runner's line in front of it (or a hair behind, when it is late).</summary>
    private SpriteRenderer? NextMarkerAhead(Transform runner, out float bestAlong)
    {
        RefreshMarkers();
        var fwd = runner.Forward;
        var f = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        var p = runner.Position;
        SpriteRenderer? best = null;
        bestAlong = float.MaxValue;
        foreach (var m in _markers)
        {
            if (!Usable(m)) continue;
            var mp = m.Transform.Position;
            var d = new Vector2(mp.X - p.X, mp.Z - p.Z);
            float along = Vector2.Dot(d, f);
            float beside = MathF.Abs(d.X * f.Y - d.Y * f.X);
            if (along < -0.35f || beside > OnTheLine || along >= bestAlong) continue;
            best = m;
            bestAlong = along;
        }
        return best;
    }

    private bool Usable(SpriteRenderer m) =>
        m.IsAlive() && m.Enabled && m.SceneObject.ActiveInHierarchy && m.Sprite != null && MarkerPictures.Contains(m.Sprite.Name)
        && m.Color.A >= 0.999f && !_letPass.Contains(m) && !(m == _lastTapped && _framesSinceTap < 5);

    /// <summary>Collects the marker pictures again whenever the track's blocks changed (added, removed, or laid anew).</summary>
    private void RefreshMarkers()
    {
        var track = _track();
        if (track == null) { _markers.Clear(); return; }
        int n = track.ChildCount;
        Transform? first = n > 0 ? track.GetChild(0) : null, last = n > 0 ? track.GetChild(n - 1) : null;
        if (track == _seenTrack && n == _seenBlocks && first == _seenFirst && last == _seenLast) return;
        (_seenTrack, _seenBlocks, _seenFirst, _seenLast) = (track, n, first, last);
        _markers.Clear();
        var all = new List<SpriteRenderer>();
        track.SceneObject.CollectInChildren(all, includeInactive: true);
        foreach (var r in all)
            if (r.Sprite != null && MarkerPictures.Contains(r.Sprite.Name)) _markers.Add(r);
        _letPass.RemoveWhere(m => !m.IsAlive());
    }
}
