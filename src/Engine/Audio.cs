/*
 * Keeps the playing state of sounds on scene objects and passes what should be heard to the
 * backend, if one is set. A source notes the time when it starts and works out from the clock
 * whether it still plays, so nothing is read back from the backend. The world's callbacks stop a
 * source that is disabled or unregistered and keep the world's list of active sources in step.
 */
namespace Tressvane.Engine;

/// <summary>What a backend does with sound; the headless host has none and keeps only the state.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}

public static class Audio
{
    public static IAudioBackend? Backend { get; set; }
    /// <summary>0..1 for every source.</summary>
    public static float MasterVolume { get; set; } = 1f;
}

/// <summary>Plays a clip once or looped. Whether it is playing follows the clip's length on unscaled time.</summary>
public sealed class AudioSource : Component, IWorldComponent
{
    private float _startedAt;
    private bool _playing;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); if (_playing) Audio.Backend?.SetVolume(this, EffectiveVolume); }
    }
    private float EffectiveVolume => Mute ? 0 : _volume * Audio.MasterVolume;

    /// <summary>
    /// _playing stays set when a clip runs out, so the clock decides: a 2 s clip started at 10
    /// plays at 11.9 but not at 12. A looped clip, or one of length 0 or less, counts as playing
    /// until Stop.
    /// </summary>
    public bool IsPlaying => _playing && Clip != null && (Loop || Clip.Length <= 0 || Time.UnscaledSinceStart - _startedAt < Clip.Length);
    public float PlayedSeconds => _playing ? Time.UnscaledSinceStart - _startedAt : 0;

    protected override void Awake() { }
    protected override void OnEnable() { if (PlayOnAwake && Clip != null && !_playing) Play(); }

    public void Play()
    {
        if (Clip == null) return;
        // A disabled source on an active object still gets through; an attached one is refused
        // only when its object is inactive in the hierarchy.
        if (!IsActiveAndEnabled && _owner != null && !SceneObject.ActiveInHierarchy) return;
        _playing = true;
        _startedAt = Time.UnscaledSinceStart;
        Audio.Backend?.Play(this, Clip, Loop, EffectiveVolume);
    }
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        // One-shots leave _playing and _startedAt alone, so IsPlaying does not reflect them.
        Audio.Backend?.PlayOneShot(this, clip, EffectiveVolume * volumeScale);
    }
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Audio.Backend?.Stop(this);
    }

    void IWorldComponent.Registered(World w) { }
    void IWorldComponent.Unregistered(World w) { Stop(); w.ActiveAudio.Remove(this); }
    void IWorldComponent.Enabled(bool on)
    {
        var w = SceneObject.World;
        if (on) w.ActiveAudio.Add(this);
        else { Stop(); w.ActiveAudio.Remove(this); }
    }
}
