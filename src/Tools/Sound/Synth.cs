namespace Tressvane.Tools.Sound;

/// <summary>
/// Small additive synthesiser for the effects and music loops: soft waves under attack/decay envelopes, mixed
/// into a float buffer and written as 16-bit mono PCM WAV. Every note ends on its own release, so loops join
/// without a click.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;
    private readonly float[] _buf;

    public Synth(float seconds) { _buf = new float[(int)(seconds * Rate)]; }

    public enum Wave { Sine, Triangle, Bell, Soft }

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    /// <summary>
    /// Adds a note from <paramref name="start"/> for <paramref name="length"/> seconds; the pitch glides from
    /// f0 to f1. The envelope rises in <paramref name="attack"/> seconds and falls away exponentially, then fades
    /// to silence in the last 15 ms so the note never ends on a step.
    /// </summary>
    public void Add(float start, float length, float f0, float f1, float volume, Wave wave = Wave.Sine, float attack = 0.005f, float decay = 4f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _buf.Length; i++)
        {
            float t = i / (float)Rate, k = i / (float)n;
            float f = f0 + (f1 - f0) * k;
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1, t / attack) * MathF.Exp(-decay * t) * MathF.Min(1, (n - i) / (0.015f * Rate));
            float x = (float)phase;
            float v = wave switch
            {
                Wave.Triangle => 2 / MathF.PI * MathF.Asin(MathF.Sin(x)),
                Wave.Bell => MathF.Sin(x) * 0.7f + MathF.Sin(2 * x) * 0.2f * MathF.Exp(-8 * t) + MathF.Sin(3 * x) * 0.1f * MathF.Exp(-12 * t),
                Wave.Soft => MathF.Sin(x) * 0.8f + MathF.Sin(2 * x) * 0.15f + MathF.Sin(3 * x) * 0.05f,
                _ => MathF.Sin(x),
            };
            _buf[s0 + i] += v * env * volume;
        }
    }

    /// <summary>A soft noise burst (the click of a button), filtered by a one-pole low pass.</summary>
    public void Noise(float start, float length, float volume, int seed)
    {
        var rnd = new Random(seed);
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float lp = 0;
        for (int i = 0; i < n && s0 + i < _buf.Length; i++)
        {
            lp += ((float)rnd.NextDouble() * 2 - 1 - lp) * 0.25f;
            float env = MathF.Min(1, i / (0.002f * Rate)) * (1 - i / (float)n) * (1 - i / (float)n);
            _buf[s0 + i] += lp * env * volume;
        }
    }

    /// <summary>16-bit PCM WAV, scaled so that the loudest sample reaches <paramref name="level"/> of full scale.</summary>
    public byte[] ToWav(float level)
    {
        float peak = 0.0001f;
        foreach (var v in _buf) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = level / peak;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            int data = _buf.Length * 2;
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data);
            foreach (var v in _buf) w.Write((short)Math.Clamp(MathF.Round(v * gain * 32767), -32767, 32767));
        }
        return ms.ToArray();
    }
}

/// <summary>The game's sounds.</summary>
public static class Sounds
{
    /// <summary>File name (under "sound/") → what it is for.</summary>
    public static readonly (string File, string Use)[] List =
    {
        ("se_jewel", "jewel picked up"), ("se_fever_item", "fever item picked up"), ("se_dir_change", "turn"),
        ("se_jump", "jump"), ("se_fever_loop", "fever (looped)"), ("se_game_over", "game over"),
        ("se_button", "button click"), ("bgm_game", "game music (looped)"), ("bgm_menu", "menu music (looped)"),
    };

    public static void BuildAll(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "sound");
        Directory.CreateDirectory(dir);
        // music sits under the effects
        foreach (var (file, _) in List)
            File.WriteAllBytes(Path.Combine(dir, file + ".wav"), Make(file).ToWav(file.StartsWith("bgm", StringComparison.Ordinal) ? 0.55f : 0.8f));
    }

    private static float N(int semis) => Synth.Note(semis);

    private static Synth Make(string name)
    {
        Synth s;
        switch (name)
        {
            case "se_jewel":
                s = new Synth(0.35f);
                s.Add(0, 0.12f, N(19), N(19), 0.5f, Synth.Wave.Bell, decay: 14);
                s.Add(0.06f, 0.28f, N(26), N(26), 0.5f, Synth.Wave.Bell, decay: 10);
                return s;
            case "se_fever_item":
                s = new Synth(0.6f);
                int[] up = { 12, 16, 19, 24, 28 };
                for (int i = 0; i < up.Length; i++) s.Add(i * 0.06f, 0.3f, N(up[i]), N(up[i]), 0.35f, Synth.Wave.Bell, decay: 9);
                return s;
            case "se_dir_change":
                s = new Synth(0.1f);
                s.Add(0, 0.09f, 620, 900, 0.6f, Synth.Wave.Soft, decay: 25);
                return s;
            case "se_jump":
                s = new Synth(0.22f);
                s.Add(0, 0.2f, 280, 720, 0.6f, Synth.Wave.Triangle, attack: 0.01f, decay: 9);
                return s;
            case "se_button":
                s = new Synth(0.07f);
                s.Noise(0, 0.03f, 0.5f, 7);
                s.Add(0, 0.06f, 1200, 900, 0.5f, Synth.Wave.Sine, decay: 60);
                return s;
            case "se_game_over":
                s = new Synth(1.55f);
                int[] down = { 7, 3, 0, -5 };
                for (int i = 0; i < down.Length; i++) s.Add(i * 0.2f, i == 3 ? 0.9f : 0.3f, N(down[i]), N(down[i]), 0.45f, Synth.Wave.Soft, attack: 0.01f, decay: i == 3 ? 3 : 6);
                return s;
            case "se_fever_loop":
                return Loop(150, 2, new[] { 12, 16, 19, 24, 19, 16 }, new[] { 0, 5 }, bright: true);
            case "bgm_game":
                return Loop(124, 8, new[] { 7, 12, 11, 7, 9, 4, 5, 9 }, new[] { 0, 9, 5, 7 }, bright: false);
            default: // bgm_menu
                return Loop(92, 8, new[] { 4, 7, 12, 11, 9, 7, 5, 4 }, new[] { 0, 5, 9, 7 }, bright: false, gentle: true);
        }
    }

    /// <summary>
    /// A seamless loop of <paramref name="bars"/> bars: bass on the chord roots, a soft chord pad and a melody of
    /// eighth notes drawn from <paramref name="melody"/> over the bar's chord.
    /// </summary>
    private static Synth Loop(int bpm, int bars, int[] melody, int[] roots, bool bright, bool gentle = false)
    {
        float beat = 60f / bpm, bar = beat * 4;
        var s = new Synth(bars * bar);
        for (int b = 0; b < bars; b++)
        {
            int root = roots[b % roots.Length];
            float t0 = b * bar;
            for (int q = 0; q < 4; q++)
                s.Add(t0 + q * beat, beat * 0.9f, N(root - 24), N(root - 24), gentle ? 0.25f : 0.35f, Synth.Wave.Triangle, attack: 0.01f, decay: 3);
            foreach (int iv in new[] { 0, 4, 7 })
                s.Add(t0, bar * 0.98f, N(root + iv - 12), N(root + iv - 12), 0.09f, Synth.Wave.Soft, attack: 0.12f, decay: 0.8f);
            int eighths = gentle ? 4 : 8;
            for (int e = 0; e < eighths; e++)
            {
                if (!bright && (e * 3 + b) % 5 == 4) continue;
                int note = root + melody[(e + b * 3) % melody.Length];
                float len = bar / eighths;
                s.Add(t0 + e * len, len * 0.95f, N(note), N(note), bright ? 0.22f : 0.18f, Synth.Wave.Bell, attack: 0.008f, decay: bright ? 7 : 4);
            }
        }
        return s;
    }
}
