using System.Buffers;
using System.Numerics;

namespace Engine;

/// <summary>
/// Sends pointer events to the UI. The element hit is the topmost one under the pointer that
/// takes it (<see cref="UiTree.Raycast"/>); each kind of event goes to the first object, from
/// the hit one up through its parents, that has an active, enabled component handling that
/// kind, and to every such component on that object.
/// - Press: pointer down. The object that took it (or else the one that would take a click)
///   is the press target; the object that would take drags is the drag target.
/// - Move while pressed: once the pointer is <see cref="DragThreshold"/> pixels or more from the
///   press, begin drag, then a drag event for every move (including that one). A drag taken by
///   another object than the press target cancels the press: it gets its up, and no click.
/// - Release: pointer up to the press target; a click when the object that would take a click
///   at the release point is the press target; then end drag if a drag began.
/// Errors raised by handlers go to the engine's unhandled-error handler; routing goes on.
/// </summary>
public sealed class PointerRouter
{
    private readonly EngineContext _engine;
    private readonly PointerEventData _data = new();
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private Vector2 _lastDrag;

    internal PointerRouter(EngineContext engine) => _engine = engine;

    /// <summary>Pixels the pointer must travel from the press before a drag begins (10).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object that took the current press, if any.</summary>
    public GameObject? PressTarget => _pressTarget;

    public bool Dragging => _data.Dragging;

    internal void Press(Vector2 p)
    {
        var hit = UiTree.Raycast(_engine, p);
        _data.Position = _data.PressPosition = p;
        _data.Delta = Vector2.Zero;
        _data.Hit = hit;
        _data.Dragging = false;
        var down = Send<IPointerDownHandler>(FindHandler<IPointerDownHandler>(hit), static (h, d) => h.OnPointerDown(d));
        _pressTarget = down ?? FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit);
        _lastDrag = p;
    }

    internal void Move(Vector2 p)
    {
        _data.Position = p;
        if (_dragTarget == null) return;
        if (!_data.Dragging)
        {
            if (Vector2.Distance(p, _data.PressPosition) < DragThreshold) return;
            _data.Dragging = true;
            _data.Delta = Vector2.Zero;
            Send<IBeginDragHandler>(_dragTarget, static (h, d) => h.OnBeginDrag(d));
            if (_pressTarget != null && _pressTarget != _dragTarget)
            {
                Send<IPointerUpHandler>(_pressTarget, static (h, d) => h.OnPointerUp(d));
                _pressTarget = null;
            }
        }
        _data.Delta = p - _lastDrag;
        _lastDrag = p;
        Send<IDragHandler>(_dragTarget, static (h, d) => h.OnDrag(d));
    }

    internal void Release(Vector2 p)
    {
        var hit = UiTree.Raycast(_engine, p);
        _data.Position = p;
        _data.Hit = hit;
        _data.Delta = Vector2.Zero;
        if (_pressTarget != null)
        {
            var press = _pressTarget;
            Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
            if (FindHandler<IPointerClickHandler>(hit) == press)
                Send<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
        }
        if (_data.Dragging && _dragTarget != null)
        {
            _data.Delta = p - _lastDrag;
            Send<IEndDragHandler>(_dragTarget, static (h, d) => h.OnEndDrag(d));
        }
        _pressTarget = _dragTarget = null;
        _data.Dragging = false;
    }

    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        // Indexed: a foreach over the read-only list would box its enumerator at every press.
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every live handler of the kind on the object; answers the object when one ran.</summary>
    private GameObject? Send<T>(GameObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return null;
        var any = false;
        // The handlers seen when the event came, in a rented copy: a handler may add or remove
        // components, and a drag sends an event every frame, which must make no garbage.
        var components = target.Components;
        var count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i] = components[i];
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                any = true;
                try { call(handler, _data); }
                catch (Exception e) { _engine.ReportUnhandled(e); }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
        return any ? target : null;
    }
}
