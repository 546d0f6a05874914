/*
 * Plays clips for the engine's audio sources, either as an alias of a sound decoded in full or as
 * a music stream fed a little at a time. Play picks one of the two and files it under its source,
 * where Stop and SetVolume find it again; one-shots go into a plain list that neither of them
 * reaches. Update has to run every frame, because streams, loops and the freeing of finished
 * aliases depend on it. Dispose releases aliases before the decoded sounds whose samples they
 * share, and closes the device last.
 */
using Raylib_cs;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Clips are decoded once; each source plays through its own alias so it can be
/// stopped and turned down alone. Long looped clips (music) are streamed.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Compared strictly with the clip's Length: a looped clip of exactly 8 is still decoded whole,
    /// one of 8.1 is streamed.
    /// </summary>
    private const float StreamAbove = 8f;
    /// <summary>
    /// A null value marks a clip that failed to decode, so it is neither tried nor warned about
    /// again.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> _clips = new();
    private readonly Dictionary<AudioSource, (Sound Sound, bool Loop)> _sounds = new();
    private readonly Dictionary<AudioSource, Music> _music = new();
    private readonly List<Sound> _oneShots = new();
    private readonly List<AudioSource> _scratch = new();

    /// <summary>Opens the device; null when the machine has none (the game then stays silent).</summary>
    public static RaylibAudio? TryOpen()
    {
        NativeLogs.SilenceSoundSystem();
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Log.Info("no audio device; the game runs silent");
        return null;
    }

    private Sound? Decoded(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.FileType, clip.Data);
        if (Raylib_cs.Raylib.IsWaveValid(wave))
        {
            s = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
        }
        else Log.Warning($"sound '{clip.Name}' could not be decoded");
        _clips[clip] = s;
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        // Keeps a source to one entry across both dictionaries; overwriting an entry would lose
        // the handle needed to unload it.
        Stop(source);
        if (loop && clip.Length > StreamAbove)
        {
            var m = Raylib_cs.Raylib.LoadMusicStreamFromMemory(clip.FileType, clip.Data);
            // A stream without frames did not load, so the clip falls through to being decoded
            // whole.
            if (m.FrameCount > 0)
            {
                m.Looping = true;
                Raylib_cs.Raylib.SetMusicVolume(m, volume);
                Raylib_cs.Raylib.PlayMusicStream(m);
                _music[source] = m;
                return;
            }
        }
        if (Decoded(clip) is not { } baseSound) return;
        var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.PlaySound(alias);
        _sounds[source] = (alias, loop);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (Decoded(clip) is not { } baseSound) return;
        var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.PlaySound(alias);
        _oneShots.Add(alias);
    }

    public void Stop(AudioSource source)
    {
        if (_sounds.Remove(source, out var s)) { Raylib_cs.Raylib.StopSound(s.Sound); Raylib_cs.Raylib.UnloadSoundAlias(s.Sound); }
        if (_music.Remove(source, out var m)) { Raylib_cs.Raylib.StopMusicStream(m); Raylib_cs.Raylib.UnloadMusicStream(m); }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_sounds.TryGetValue(source, out var s)) Raylib_cs.Raylib.SetSoundVolume(s.Sound, volume);
        if (_music.TryGetValue(source, out var m)) Raylib_cs.Raylib.SetMusicVolume(m, volume);
    }

    /// <summary>Feeds the streams, restarts looped sounds and frees finished one-shots; once per frame.</summary>
    public void Update()
    {
        foreach (var m in _music.Values) Raylib_cs.Raylib.UpdateMusicStream(m);
        _scratch.Clear();
        foreach (var (src, s) in _sounds)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(s.Sound)) continue;
            // A loop restarts only when a frame finds it stopped, so a short gap can be heard.
            if (s.Loop) Raylib_cs.Raylib.PlaySound(s.Sound);
            else _scratch.Add(src);
        }
        // Stop removes from _sounds, so it waits until the walk over that dictionary is done.
        foreach (var src in _scratch) Stop(src);
        // Backwards, so RemoveAt shifts only entries already checked.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(_oneShots[i])) continue;
            Raylib_cs.Raylib.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Copied to an array first, as Stop changes both dictionaries.
        foreach (var src in _sounds.Keys.Concat(_music.Keys).ToArray()) Stop(src);
        foreach (var s in _oneShots) Raylib_cs.Raylib.UnloadSoundAlias(s);
        _oneShots.Clear();
        foreach (var s in _clips.Values) if (s is { } sound) Raylib_cs.Raylib.UnloadSound(sound);
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
