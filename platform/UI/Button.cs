namespace Engine;

/// <summary>
/// A pressable UI element. A click (press and release over the same button) runs
/// <see cref="OnClick"/> when the button is interactable: its own flag, its object active and
/// every enclosing <see cref="CanvasGroup"/> interactable. A button that is not interactable
/// still takes the pointer (what lies beneath gets nothing).
/// Its image is drawn darker while pressed and faded while not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private UIEvent? _onClick;

    public bool Interactable { get; set; } = true;

    /// <summary>Copies of a button start without the original's listeners.</summary>
    public UIEvent OnClick => _onClick is { } e && ReferenceEquals(e.Owner, this) ? e : _onClick = new UIEvent(this);

    /// <summary>True between a press on this button and the release.</summary>
    public bool IsPressed { get; private set; }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    void IPointerDownHandler.OnPointerDown(PointerEventData data)
    {
        if (IsInteractable()) IsPressed = true;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData data) => IsPressed = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        if (Engine.TryGetService<AudioSystem>(out var audio)) audio!.PlayButtonClick();
        OnClick.Invoke();
    }

    protected internal override void OnDisable() => IsPressed = false;
}
