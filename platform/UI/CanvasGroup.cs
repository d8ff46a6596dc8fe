namespace Engine;

/// <summary>
/// One opacity and two switches for an object and everything below it. Alphas multiply down
/// the hierarchy. A group that is not interactable makes the buttons inside it ignore clicks;
/// a group that does not block raycasts lets the pointer pass through its contents to what
/// lies beneath. An alpha of 0 alone does not stop the pointer: switch
/// <see cref="BlocksRaycasts"/> off for that.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false, Interactable: false }) return false;
        }
        return true;
    }
}

/// <summary>
/// While active, takes every pointer event that reaches it, so nothing drawn beneath it gets
/// any. It covers the whole screen unless <see cref="CoversScreen"/> is off, in which case it
/// covers its own rectangle. It draws nothing; it sits in the draw order like any element
/// (put it last to cover a whole canvas).
/// </summary>
public sealed class InputBlocker : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool CoversScreen { get; set; } = true;

    void IPointerDownHandler.OnPointerDown(PointerEventData data) { }
    void IPointerUpHandler.OnPointerUp(PointerEventData data) { }
    void IPointerClickHandler.OnPointerClick(PointerEventData data) { }
    void IBeginDragHandler.OnBeginDrag(PointerEventData data) { }
    void IDragHandler.OnDrag(PointerEventData data) { }
    void IEndDragHandler.OnEndDrag(PointerEventData data) { }
}
