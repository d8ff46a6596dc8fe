using System.Numerics;
using Engine;

/// <summary>
/// Turns the pointer events of its screen-wide element into start, move and stop notifications
/// with the pointer's screen position in pixels. With <c>_ForcePointerDownDragStart</c> the
/// press and release start and stop; otherwise only a real drag does.
/// </summary>
public class DragListener : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal bool _ForcePointerDownDragStart;

    public event Action<Vector2>? OnPointerUnderGraphic;
    public event Action<Vector2>? OnStartDragGraphic;
    public event Action<Vector2>? OnStopDragGraphic;

    public bool ForcePointerDownDragStart
    {
        get => _ForcePointerDownDragStart;
        set => _ForcePointerDownDragStart = value;
    }

    public void OnDrag(PointerEventData data) => OnPointerUnderGraphic?.Invoke(data.Position);

    public void OnBeginDrag(PointerEventData data)
    {
        if (!_ForcePointerDownDragStart) OnStartDragGraphic?.Invoke(data.Position);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (!_ForcePointerDownDragStart) OnStopDragGraphic?.Invoke(data.Position);
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (_ForcePointerDownDragStart) OnStartDragGraphic?.Invoke(data.Position);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (_ForcePointerDownDragStart) OnStopDragGraphic?.Invoke(data.Position);
    }
}
