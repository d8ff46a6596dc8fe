/// <summary>Sound, music, vibration and screen-shake switches. Each change saves first, then tells the screens.</summary>
public class GameSettingsModel : BaseModel
{
    public bool SoundEnabled;
    public bool MusicEnabled;
    public bool VibroEnabled;

    /// <summary>Whether blasts and hits taken shake the screen; on unless turned off (texts saved before it existed read as on).</summary>
    public bool ShakeEnabled = true;

    public event Action? SettingsUpdatedEvent;

    protected override string GetPrefsKey() => nameof(GameSettingsModel);

    protected override void InitByDefaultValues()
    {
        SoundEnabled = true;
        MusicEnabled = true;
        VibroEnabled = true;
        ShakeEnabled = true;
    }

    public void ChangeSound(bool newState) => Change(ref SoundEnabled, newState);
    public void ChangeMusic(bool newState) => Change(ref MusicEnabled, newState);
    public void ChangeVibro(bool newState) => Change(ref VibroEnabled, newState);
    public void ChangeShake(bool newState) => Change(ref ShakeEnabled, newState);

    private void Change(ref bool field, bool newState)
    {
        field = newState;
        Save();
        SettingsUpdatedEvent?.Invoke();
    }
}
