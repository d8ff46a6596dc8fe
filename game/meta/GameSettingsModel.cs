/// <summary>Sound, music and vibration switches. Each change saves first, then tells the screens.</summary>
public class GameSettingsModel : BaseModel
{
    public bool SoundEnabled;
    public bool MusicEnabled;
    public bool VibroEnabled;

    public event Action? SettingsUpdatedEvent;

    protected override string GetPrefsKey() => nameof(GameSettingsModel);

    protected override void InitByDefaultValues()
    {
        SoundEnabled = true;
        MusicEnabled = true;
        VibroEnabled = true;
    }

    public void ChangeSound(bool newState) => Change(ref SoundEnabled, newState);
    public void ChangeMusic(bool newState) => Change(ref MusicEnabled, newState);
    public void ChangeVibro(bool newState) => Change(ref VibroEnabled, newState);

    private void Change(ref bool field, bool newState)
    {
        field = newState;
        Save();
        SettingsUpdatedEvent?.Invoke();
    }
}
