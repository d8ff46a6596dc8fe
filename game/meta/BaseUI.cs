using Engine;

/// <summary>
/// Base of every screen and overlay: knows whether it is shown and carries a cancellation
/// source, made anew by each <see cref="Show"/> and cancelled by <see cref="Hide"/>, that the
/// screen's waiting processes watch.
/// </summary>
public abstract class BaseUI : Component
{
    protected CancellationTokenSource? _cancellationTocken;
    protected bool _isHided;

    public bool IsHided => _isHided;

    /// <summary>Activates the object, replaces the cancellation source (the old one is not cancelled) and marks the screen shown.</summary>
    public virtual void Show()
    {
        GameObject.SetActive(true);
        _cancellationTocken = new CancellationTokenSource();
        _isHided = false;
    }

    /// <summary>Marks the screen hidden, cancels its source once, and deactivates the object when asked.</summary>
    public virtual void Hide(bool disableGO)
    {
        _isHided = true;
        if (_cancellationTocken is { IsCancellationRequested: false }) _cancellationTocken.Cancel();
        if (disableGO) GameObject.SetActive(false);
    }

    /// <summary>Hides and destroys the screen's spawned elements and forgets them.</summary>
    protected static void DestroyElements<T>(List<T> elements) where T : BaseUI
    {
        foreach (var element in elements)
        {
            element.Hide(true);
            GameObject.Destroy(element.GameObject);
        }
        elements.Clear();
    }

    protected override void OnDestroy() => Hide(false);
}
