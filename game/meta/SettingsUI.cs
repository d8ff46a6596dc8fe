using Engine;

/// <summary>
/// Sound, music, vibration and screen-shake toggles bound to the settings model, a button to the end-user
/// agreement and a close button. The stored values are only shown and saved here; applying
/// them to audio and vibration is not this screen's job.
/// </summary>
public class SettingsUI : BaseUI
{
    internal SettingButton _sound = new();
    internal SettingButton _music = new();
    internal SettingButton _vibro = new();
    internal SettingButton _shake = new();
    internal Button? _eulaButton;
    internal Button? _closeButton;
    private PlayerModelService? _playerModelService;

    public void Show(PlayerModelService playerModelService)
    {
        base.Show();
        _playerModelService = playerModelService;
        var settings = playerModelService.GameSettingsModel!;
        _sound.Show(settings.ChangeSound, settings.SoundEnabled);
        _music.Show(settings.ChangeMusic, settings.MusicEnabled);
        _vibro.Show(settings.ChangeVibro, settings.VibroEnabled);
        _shake.Show(settings.ChangeShake, settings.ShakeEnabled);
        _closeButton?.OnClick.AddListener(() => Hide(true));
        _eulaButton?.OnClick.AddListener(EulaHelper.OpenEula);
    }

    /// <summary>Always deactivates the screen, whatever <paramref name="disableGO"/> says.</summary>
    public override void Hide(bool disableGO)
    {
        _sound.Hide();
        _music.Hide();
        _vibro.Hide();
        _shake.Hide();
        _eulaButton?.OnClick.RemoveAllListeners();
        _closeButton?.OnClick.RemoveAllListeners();
        base.Hide(true);
    }
}
