/*
 * Plays the run's effects on audio sources that move between two collections: Play takes one from
 * the pool, or adds a component when the pool is empty, and Update returns it once it has
 * finished. The fever loop is the exception, held in _feverSource until Fever(false) releases it.
 * Callers reach the component through Instance, which Awake sets and which is null when no living
 * manager exists.
 */
using Tressvane.Engine;

namespace Tressvane.Client.Game;

/// <summary>The run's sound effects over a pool of reused sources; the fever sound loops while it lasts.</summary>
public sealed class GameSoundManager : Component
{
    public AudioClip? _jewel, _feverItem, _dirChange, _jump, _fever, _gameOver;
    public readonly Queue<AudioSource> _audioSourcePool = new();
    public readonly List<AudioSource> _playingAudioSources = new();
    public AudioSource? _feverSource;
    private static GameSoundManager? _instance;

    /// <summary>Whether sound effects are on; read at every play (the saved option).</summary>
    private static bool IsFxOn() => GameOptions.FxOn;

    public static GameSoundManager? Instance => _instance != null && _instance.IsAlive() ? _instance : null;

    /// <summary>Sound assets of the run, under the package's sound folder.</summary>
    public static class Paths
    {
        public const string Jewel = "sound/se_jewel", FeverItem = "sound/se_fever_item", Dir = "sound/se_dir_change",
            Jump = "sound/se_jump", Fever = "sound/se_fever_loop", GameOver = "sound/se_game_over", Music = "sound/bgm_game";
    }

    protected override void Awake()
    {
        _instance = this;
        // A clip assigned beforehand is kept. One that fails to load stays null without a warning
        // here; Play logs it when it is asked for.
        _jewel ??= Assets.LoadAudio(Paths.Jewel, warn: false);
        _feverItem ??= Assets.LoadAudio(Paths.FeverItem, warn: false);
        _dirChange ??= Assets.LoadAudio(Paths.Dir, warn: false);
        _jump ??= Assets.LoadAudio(Paths.Jump, warn: false);
        _fever ??= Assets.LoadAudio(Paths.Fever, warn: false);
        _gameOver ??= Assets.LoadAudio(Paths.GameOver, warn: false);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a manager that has already taken
        // over in its own Awake is not wiped out by the old one's end.
        if (_instance == this) _instance = null;
    }

    public AudioSource? Play(AudioClip? clip)
    {
        if (clip == null) { Log.Warning("AudioClip Null"); return null; }
        // Checked after the null test, so a missing clip is logged even with effects off. Turning
        // the option off stops new sounds only; those already playing run on.
        if (!IsFxOn()) return null;
        var src = _audioSourcePool.Count > 0 ? _audioSourcePool.Dequeue() : AddComponent<AudioSource>();
        src.Enabled = true;
        src.Clip = clip;
        src.Play();
        _playingAudioSources.Add(src);
        return src;
    }

    protected override void Update()
    {
        // Runs backwards because RemoveAt shifts the later entries down, and a forward loop would
        // skip one after each removal.
        for (int i = _playingAudioSources.Count - 1; i >= 0; i--)
        {
            var s = _playingAudioSources[i];
            // A looping source is never collected, even when stopped.
            if (s.IsPlaying || s.Loop) continue;
            s.Enabled = false;
            _playingAudioSources.RemoveAt(i);
            _audioSourcePool.Enqueue(s);
        }
    }

    public void Jewel() => Play(_jewel);
    public void FeverItem() => Play(_feverItem);
    public void Dir() => Play(_dirChange);
    public void Jump() => Play(_jump);
    public void GameOver() => Play(_gameOver);

    public void Fever(bool start)
    {
        if (start)
        {
            if (_feverSource != null) return;
            var s = Play(_fever);
            if (s == null) return;
            // Play has already started the clip once without looping; the loop flag is set and the
            // clip started again. With effects off Play returns null and _feverSource stays empty,
            // so a later Fever(true) can try again.
            s.Loop = true;
            s.Play();
            _feverSource = s;
        }
        else if (_feverSource != null)
        {
            _feverSource.Stop();
            // Without this reset Update would never return the source to the pool. Play does not
            // touch Loop, so sources have to enter the pool with it off.
            _feverSource.Loop = false;
            _feverSource = null;
        }
    }
}
