using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// A frames-per-interval readout, shown from the start in development builds. Quick presses
/// switch it: with the defaults, three presses within one second (the first opens the window,
/// the next two are counted) flip it on or off. The count runs on real time, not game time.
/// </summary>
public class FPSCounter : Component, IImmediateGui
{
    public float deltaTime = 1f;
    public float widgetHeight = 10f;
    public float widgetWidth = 10f;
    public int countTapsToOff = 2;
    public int secondsDurationToTapsToOff = 1;
    public GuiStyle style = new();
    public float deltaTimeSendBattleFps = 60f;

    internal int fpsCount;
    internal int calculatedFPS;
    private DateTimeOffset _lastTapTime;
    internal int tapsCount;
    internal bool isShowFPS;
    private DateTimeOffset _nextCount;

    public bool IsShowFPS => isShowFPS;

    public int CalculatedFPS => calculatedFPS;

    protected override void Start()
    {
        isShowFPS = Engine.GetService<ApplicationFacts>().IsDevelopmentBuild;
        _lastTapTime = Now;
        tapsCount = 0;
        calculatedFPS = 0;
        _nextCount = Now + TimeSpan.FromSeconds(deltaTime);
    }

    protected override void Update()
    {
        fpsCount += 1;
        // The counting loop: the engine clock is wall-clock time, unaffected by game time scaling.
        var now = Now;
        if (deltaTime > 0 && now >= _nextCount)
        {
            calculatedFPS = fpsCount;
            fpsCount = 0;
            _nextCount = now + TimeSpan.FromSeconds(deltaTime);
        }
        if (!Engine.GetService<PointerInput>().PressedThisFrame) return;
        if (now - _lastTapTime < TimeSpan.FromSeconds(secondsDurationToTapsToOff))
        {
            tapsCount += 1;
            if (tapsCount >= countTapsToOff)
            {
                tapsCount = 0;
                isShowFPS = !isShowFPS;
            }
        }
        else
        {
            tapsCount = 0;
            _lastTapTime = now;
        }
    }

    public void OnGui(ImmediateGui gui)
    {
        if (!isShowFPS) return;
        // In the bottom left corner: the top corners hold the scenes' buttons (the level's BACK).
        gui.Label(new Vector2(0, widgetHeight), new Vector2(widgetWidth, widgetHeight),
            "FPS:" + calculatedFPS.ToString(CultureInfo.InvariantCulture), style);
    }

    private DateTimeOffset Now => Engine.Clock.GetUtcNow();
}
