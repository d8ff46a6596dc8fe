using Engine;

/// <summary>
/// Applies the settings model's switches to the engine's sound: <c>SoundEnabled</c> turns the
/// effect and interface groups on or off, <c>MusicEnabled</c> the music group, at once and also
/// while music plays (the music keeps running silently, so it comes back where it would be).
/// One per scene, made by the scene logic, which hands it the scene's settings model.
/// </summary>
public class GameAudio : Component
{
    private GameSettingsModel? _settings;

    public GameSettingsModel? Settings => _settings;

    public void Init(GameSettingsModel settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (_settings != null) _settings.SettingsUpdatedEvent -= Apply;
        _settings = settings;
        _settings.SettingsUpdatedEvent += Apply;
        Engine.GetService<AudioSystem>().ButtonClickSound = GameSoundBank.Get(GameSound.ButtonPress);
        Apply();
    }

    private void Apply()
    {
        if (_settings == null) return;
        var audio = Engine.GetService<AudioSystem>();
        var sound = _settings.SoundEnabled ? 1f : 0f;
        audio.SetVolume(AudioGroup.Effects, sound);
        audio.SetVolume(AudioGroup.Interface, sound);
        audio.SetVolume(AudioGroup.Music, _settings.MusicEnabled ? 1f : 0f);
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.SettingsUpdatedEvent -= Apply;
    }
}
