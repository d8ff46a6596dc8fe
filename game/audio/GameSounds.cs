using System.Numerics;
using Engine;

/// <summary>
/// Where game code asks for its sounds: <c>GameSounds.Play(GameSound.HeadHit, position)</c>, or the
/// named shortcuts such as <see cref="PlayCoin"/>. Each play varies a little in pitch and volume so
/// repeats do not drone; the variation draws from a random source of its own, so sound never moves
/// the game's random sequence. Without a running engine nothing plays.
/// </summary>
public static class GameSounds
{
    /// <summary>Pitch varies by up to this fraction either way.</summary>
    public const float PitchSpread = 0.05f;

    /// <summary>Volume drops by up to this fraction.</summary>
    public const float VolumeSpread = 0.15f;

    /// <summary>Plays an effect flat, or at a world position when one is given.</summary>
    public static void Play(GameSound sound, Vector3? at = null)
    {
        if (EngineContext.CurrentOrNull is not { } engine) return;
        var audio = engine.GetService<AudioSystem>();
        var random = engine.GetService(_ => new SoundVariation()).Random;
        var pitch = 1f + random.Range(-PitchSpread, PitchSpread);
        var volume = 1f - random.Range(0f, VolumeSpread);
        var clip = GameSoundBank.Get(sound);
        var group = GroupOf(sound);
        if (at is { } p) audio.PlayAt(clip, p, volume, pitch, group);
        else audio.Play(clip, group, volume, pitch);
    }

    /// <summary>The coin pick-up, heard where the coin was.</summary>
    public static void PlayCoin(Vector3 at) => Play(GameSound.Coin, at);

    /// <summary>Loops a music track; asking for the one already playing keeps it going (across scene loads too).</summary>
    public static void PlayMusic(GameMusic music)
    {
        if (EngineContext.CurrentOrNull is not { } engine) return;
        engine.GetService<AudioSystem>().PlayMusic(GameSoundBank.Get(music));
    }

    /// <summary>Interface sounds (buttons, result jingles) sit in their own group; the rest are the world's.</summary>
    public static AudioGroup GroupOf(GameSound sound) =>
        sound is GameSound.ButtonPress or GameSound.Win or GameSound.Fail ? AudioGroup.Interface : AudioGroup.Effects;
}
