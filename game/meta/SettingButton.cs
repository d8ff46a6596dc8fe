using Engine;

/// <summary>One on/off toggle of the settings screen: a button whose label reads "ON" or "OFF", its face coloured by the state.</summary>
public sealed class SettingButton
{
    internal Button? _button;
    internal Label? _buttonText;
    // A label alone is easy to misread at a glance; the face colour tells the state too.
    internal Color _onColour = UiKit.Secondary;
    internal Color _offColour = UiKit.Muted;
    private bool _state;
    private Action<bool>? _onPress;

    public bool State => _state;

    /// <summary>Shows the state; a click flips it, relabels the button, then hands the new state to the handler.</summary>
    public void Show(Action<bool>? onPressHandler, bool initState)
    {
        _state = initState;
        _onPress = onPressHandler;
        _button?.OnClick.AddListener(Pressed);
        UpdateLabel();
    }

    public void Hide() => _button?.OnClick.RemoveAllListeners();

    private void Pressed()
    {
        _state = !_state;
        UpdateLabel();
        _onPress?.Invoke(_state);
    }

    private void UpdateLabel()
    {
        if (_buttonText != null) _buttonText.Text = _state ? "ON" : "OFF";
        if (_button != null) UiKit.Paint(_button, _state ? _onColour : _offColour);
    }
}
