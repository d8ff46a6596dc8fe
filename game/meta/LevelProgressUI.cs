using Engine;

/// <summary>
/// A progress bar of the level: each completed step is worth 0.3 of the bar, the running step
/// adds 0.3 times its own progress. The skull objects are left to the scene's animations.
/// </summary>
public class LevelProgressUI : BaseUI
{
    internal GameObject[]? _steps_skull;
    internal GameObject[]? _steps_done;
    internal Image? _progress;

    public override void Show()
    {
        base.Show();
        if (_progress != null) _progress.FillAmount = 0;
        if (_steps_done != null)
            foreach (var done in _steps_done) done.SetActive(false);
    }

    public void MakeDone(int step) => _steps_done![step].SetActive(true);

    public void SetProgtess(int step, float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        if (_progress != null) _progress.FillAmount = step * 0.3f + 0.3f * progress;
    }

    public override void Hide(bool disableGO) => base.Hide(disableGO);
}
