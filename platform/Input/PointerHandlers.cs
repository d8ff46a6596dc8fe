using System.Numerics;

namespace Engine;

/// <summary>What a pointer handler is told. One instance is reused for the whole gesture: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's screen position, in pixels from the bottom left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>
    /// For drag events: the movement since the previous drag event (the first one counts from
    /// the press), so the deltas of one drag add up to the way from the press to its end.
    /// Zero for the other events.
    /// </summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object under the pointer that the ray hit (none over empty screen).</summary>
    public GameObject? Hit { get; internal set; }

    /// <summary>True once a drag has begun in this gesture.</summary>
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }

public interface IDragHandler { void OnDrag(PointerEventData data); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
