using Engine;
using static Engine.Synth;

/// <summary>
/// Every sound of the game, made by <see cref="Synth"/> the first time one is asked for and shared
/// by the whole process afterwards (clips never change). The mix is balanced by loudness, not by
/// peaks: each music loop is brought to <see cref="MusicLoudnessDb"/> (its RMS over the loop) and
/// each effect to <see cref="EffectLoudnessDb"/> (the RMS of its loudest tenth of a second, as the
/// ear takes a burst), 6 dB over the music, so the fight reads over the music without drowning it;
/// peaks stay under <see cref="EffectPeak"/> and <see cref="MusicPeak"/>, and the engine's master
/// limiter keeps what piles up under -1 dBFS.
/// </summary>
public static class GameSoundBank
{
    /// <summary>Most the effects' loudness may stand over the music's, in decibels.</summary>
    public const double EffectsOverMusicDb = 8;

    public const double MusicLoudnessDb = -22;
    public const double EffectLoudnessDb = MusicLoudnessDb + 6;

    /// <summary>Highest peak of an effect and of a music loop, whatever their loudness asks.</summary>
    public const float EffectPeak = 0.85f;
    public const float MusicPeak = 0.6f;

    private static readonly Lazy<AudioClip[]> s_effects = new(MakeEffects);
    private static readonly Lazy<AudioClip> s_menu = new(() => Clip("music-menu", MenuLoop(), MusicLoudnessDb, MusicPeak, burst: false));
    private static readonly Lazy<AudioClip> s_level = new(() => Clip("music-level", LevelLoop(), MusicLoudnessDb, MusicPeak, burst: false));

    public static AudioClip Get(GameSound sound) => s_effects.Value[(int)sound];

    public static AudioClip Get(GameMusic music) => music == GameMusic.Menu ? s_menu.Value : s_level.Value;

    private static AudioClip[] MakeEffects()
    {
        var all = Enum.GetValues<GameSound>();
        var clips = new AudioClip[all.Length];
        foreach (var s in all)
        {
            var samples = Make(s);
            FadeEdges(samples, 0.002);
            clips[(int)s] = Clip(Name(s), samples, EffectLoudnessDb, EffectPeak, burst: true);
        }
        return clips;
    }

    private static string Name(GameSound s) => s switch
    {
        GameSound.PlayerShot => "player-shot",
        GameSound.EnemyShot => "enemy-shot",
        GameSound.BodyHit => "body-hit",
        GameSound.HeadHit => "head-hit",
        GameSound.EnemyDeath => "enemy-death",
        GameSound.Explosion => "explosion",
        GameSound.MirrorGlance => "mirror-glance",
        GameSound.Coin => "coin",
        GameSound.ButtonPress => "button-press",
        GameSound.Win => "win",
        _ => "fail",
    };

    /// <summary>Scales the sound to the loudness wanted, or less where its peak would pass <paramref name="peak"/>.</summary>
    private static AudioClip Clip(string name, float[] samples, double loudnessDb, float peak, bool burst)
    {
        var rms = burst ? LoudestTenth(samples) : Rms(samples);
        var top = Peak(samples);
        if (rms > 0 && top > 0)
        {
            var gain = Math.Min(MathF.Pow(10f, (float)(loudnessDb / 20)) / rms, peak / top);
            for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        }
        return new AudioClip(name, samples);
    }

    /// <summary>The RMS of the loudest tenth of a second, windows a quarter of their length apart.</summary>
    private static float LoudestTenth(float[] s)
    {
        var window = AudioSystem.SampleRate / 10;
        var best = 0f;
        for (var at = 0; at < s.Length; at += window / 4) best = Math.Max(best, Rms(s.AsSpan(at, Math.Min(window, s.Length - at))));
        return best;
    }

    private static float[] Make(GameSound s) => s switch
    {
        GameSound.PlayerShot => Shot(0.16, 7000, 900, 240, 90, seed: 11),
        GameSound.EnemyShot => Shot(0.22, 2600, 350, 150, 55, seed: 12),
        GameSound.BodyHit => BodyHit(),
        GameSound.HeadHit => HeadHit(),
        GameSound.EnemyDeath => EnemyDeath(),
        GameSound.Explosion => Explosion(),
        GameSound.MirrorGlance => MirrorGlance(),
        GameSound.Coin => Coin(),
        GameSound.ButtonPress => ButtonPress(),
        GameSound.Win => Jingle([0, 4, 7, 12], 0.11, Waveform.Triangle, rising: true),
        _ => Jingle([7, 3, 0, -5], 0.19, Waveform.Saw, rising: false),
    };

    // A crack of filtered noise over a falling tone: bright and short for the player, darker for enemies.
    private static float[] Shot(double seconds, double noiseFrom, double noiseTo, double toneFrom, double toneTo, int seed)
    {
        var noise = Noise(seconds, seed);
        LowPass(noise, noiseFrom, noiseTo);
        Decay(noise, 0.001, seconds / 6);
        var tone = Oscillator(Waveform.Square, seconds, toneFrom, toneTo, 0.3);
        Decay(tone, 0.001, seconds / 8);
        MixInto(noise, tone, 0, 0.5f);
        HighPass(noise, 60);
        return noise;
    }

    /// <summary>A short bright click of high-passed noise.</summary>
    private static float[] Tick(double seconds, int seed, double highPassHz, double halfLife)
    {
        var tick = Noise(seconds, seed);
        HighPass(tick, highPassHz);
        Decay(tick, 0.0005, halfLife);
        return tick;
    }

    // A dull thud.
    private static float[] BodyHit()
    {
        var thud = Oscillator(Waveform.Sine, 0.2, 150, 55);
        Decay(thud, 0.002, 0.045);
        var slap = Noise(0.2, 21);
        LowPass(slap, 1400, 300);
        Decay(slap, 0.001, 0.02);
        MixInto(thud, slap, 0, 0.7f);
        return thud;
    }

    // A bright metallic ping with a click, nothing like the body's thud.
    private static float[] HeadHit()
    {
        const double seconds = 0.4;
        var ping = Oscillator(Waveform.Sine, seconds, 1480);
        var over = Oscillator(Waveform.Sine, seconds, 1480 * 2.76);
        MixInto(ping, over, 0, 0.45f);
        Decay(ping, 0.001, 0.07);
        MixInto(ping, Tick(0.03, 22, 2500, 0.004), 0, 0.8f);
        return ping;
    }

    // A falling groan.
    private static float[] EnemyDeath()
    {
        const double seconds = 0.6;
        var groan = Oscillator(Waveform.Saw, seconds, 420, 70);
        LowPass(groan, 2200, 300);
        Envelope(groan, 0.01, 0.15, 0.6, 0.3);
        var body = Oscillator(Waveform.Sine, seconds, 210, 45);
        Envelope(body, 0.005, 0.1, 0.5, 0.35);
        MixInto(groan, body, 0, 0.6f);
        return groan;
    }

    // A boom under a long roar of darkening noise, driven for weight.
    private static float[] Explosion()
    {
        const double seconds = 1.5;
        var roar = Noise(seconds, 31);
        LowPass(roar, 3500, 120);
        Decay(roar, 0.003, 0.28);
        var boom = Oscillator(Waveform.Sine, seconds, 85, 28);
        Decay(boom, 0.002, 0.22);
        MixInto(roar, boom, 0, 1.4f);
        Drive(roar, 2.2f);
        HighPass(roar, 25);
        return roar;
    }

    // A ricochet: a quick high whine that bends down.
    private static float[] MirrorGlance()
    {
        const double seconds = 0.32;
        var whine = Oscillator(Waveform.Sine, seconds, 3200, 1500);
        var edge = Oscillator(Waveform.Triangle, seconds, 4100, 1900);
        MixInto(whine, edge, 0, 0.35f);
        Decay(whine, 0.002, 0.06);
        MixInto(whine, Tick(0.02, 41, 3000, 0.003), 0, 0.6f);
        return whine;
    }

    // Two quick rising blips.
    private static float[] Coin()
    {
        var result = new float[SamplesFor(0.32)];
        var first = Oscillator(Waveform.Square, 0.07, Note(14), pulseWidth: 0.25);
        Envelope(first, 0.002, 0.02, 0.7, 0.02);
        var second = Oscillator(Waveform.Square, 0.25, Note(19), pulseWidth: 0.25);
        Decay(second, 0.002, 0.06);
        MixInto(result, first, 0);
        MixInto(result, second, SamplesFor(0.07));
        return result;
    }

    private static float[] ButtonPress()
    {
        var tick = Oscillator(Waveform.Sine, 0.07, 1100, 700);
        Decay(tick, 0.001, 0.012);
        var noise = Noise(0.07, 51);
        LowPass(noise, 5000);
        Decay(noise, 0.0005, 0.004);
        MixInto(tick, noise, 0, 0.3f);
        return tick;
    }

    // Notes in semitones from C5; each rings a little over the next, the last rings out.
    private static float[] Jingle(int[] notes, double step, Waveform wave, bool rising)
    {
        var last = rising ? 0.6 : 0.8;
        var result = new float[SamplesFor(step * (notes.Length - 1) + last)];
        for (var i = 0; i < notes.Length; i++)
        {
            var isLast = i == notes.Length - 1;
            var length = isLast ? last : step * 1.6;
            var hz = Note(notes[i] + 3);
            var tone = Oscillator(wave, length, hz, rising ? null : hz * 0.985);
            var octave = Oscillator(Waveform.Sine, length, hz * 2);
            MixInto(tone, octave, 0, 0.3f);
            if (!rising) LowPass(tone, 1800);
            Envelope(tone, 0.005, 0.05, 0.7, isLast ? last * 0.8 : step * 0.8);
            MixInto(result, tone, SamplesFor(step * i));
        }
        return result;
    }

    // --- music ---

    private static int Beat(double bpm) => (int)Math.Round(AudioSystem.SampleRate * 60.0 / bpm);

    /// <summary>Adds a note starting at a beat; what runs past the loop's end wraps to its start, so the loop joins seamlessly.</summary>
    private static void Put(float[] loop, float[] note, double beat, int beatSamples, float gain) =>
        MixInto(loop, note, (int)Math.Round(beat * beatSamples), gain, wrap: true);

    // Calm: slow pad chords, a soft bass on each bar's first and third beat, a light tick.
    private static float[] MenuLoop()
    {
        const double bpm = 84;
        var beat = Beat(bpm);
        var loop = new float[beat * 16];
        int[][] chords = [[0, 3, 7], [-4, 0, 3], [-9, -5, -2], [-2, 2, 5]]; // Am, F, C, G around A4
        for (var bar = 0; bar < 4; bar++)
        {
            foreach (var n in chords[bar])
            {
                var pad = Oscillator(Waveform.Triangle, 4.0 * beat / AudioSystem.SampleRate, Note(n - 12));
                Envelope(pad, 0.35, 0.4, 0.7, 0.6);
                Put(loop, pad, bar * 4, beat, 0.35f);
            }
            for (var b = 0; b < 4; b += 2)
            {
                var bass = Oscillator(Waveform.Sine, 1.6 * beat / AudioSystem.SampleRate, Note(chords[bar][0] - 24));
                Envelope(bass, 0.01, 0.2, 0.6, 0.3);
                Put(loop, bass, bar * 4 + b, beat, 0.6f);
            }
            for (var b = 0; b < 4; b++) Put(loop, Tick(0.05, 100 + bar * 4 + b, 6000, 0.01), bar * 4 + b + 0.5, beat, 0.15f);
        }
        return loop;
    }

    // Driving: kick on every beat, snare on two and four, eighth-note bass, off-beat hats and an arpeggio.
    private static float[] LevelLoop()
    {
        const double bpm = 128;
        var beat = Beat(bpm);
        var loop = new float[beat * 16];
        int[] roots = [0, 0, -4, -2]; // Am Am F G
        var kick = Oscillator(Waveform.Sine, 0.3, 120, 42);
        Decay(kick, 0.001, 0.06);
        var snare = Noise(0.2, 200);
        HighPass(snare, 900);
        Decay(snare, 0.001, 0.04);
        var hat = Tick(0.06, 201, 7000, 0.012);
        for (var bar = 0; bar < 4; bar++)
        {
            for (var b = 0; b < 4; b++)
            {
                var at = bar * 4 + b;
                Put(loop, kick, at, beat, 0.9f);
                if (b % 2 == 1) Put(loop, snare, at, beat, 0.45f);
                Put(loop, hat, at + 0.5, beat, 0.25f);
            }
            for (var e = 0; e < 8; e++)
            {
                var bass = Oscillator(Waveform.Saw, 0.45 * beat / AudioSystem.SampleRate, Note(roots[bar] - 24 + (e % 4 == 3 ? 12 : 0)));
                LowPass(bass, 900, 300);
                Envelope(bass, 0.004, 0.05, 0.6, 0.04);
                Put(loop, bass, bar * 4 + e * 0.5, beat, 0.45f);
            }
            int[] arp = [0, 3, 7, 12];
            for (var s = 0; s < 8; s++)
            {
                var lead = Oscillator(Waveform.Square, 0.4 * beat / AudioSystem.SampleRate, Note(roots[bar] + arp[s % 4]), pulseWidth: 0.25);
                LowPass(lead, 2500);
                Envelope(lead, 0.003, 0.05, 0.5, 0.05);
                Put(loop, lead, bar * 4 + s * 0.5, beat, 0.12f);
            }
        }
        return loop;
    }
}
