using System.Numerics;
using Engine;

namespace Platform.Tests.Tweens;

public class TweenTests
{
    private static readonly TimeSpan Sixtieth = HeadlessHost.DefaultFrame;

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.3f, 18)]
    [InlineData(2f, 120)]
    public void EndsExactlyAtItsDurationOnFixedSteps(float duration, int frames)
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 10f, duration).SetEase(Ease.Linear);
        host.RunFrames(frames - 1);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.InRange(value, 9f, 9.99f);
        host.Frame();
        Assert.Equal(10f, value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        host.RunFrames(30);
        Assert.Equal(0.75f, value, 3);
    }

    [Fact]
    public void TweenMadeDuringAFrameFirstMovesInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        Tweener<float>? tween = null;
        var go = new GameObject("maker");
        var maker = go.AddComponent<OnFirstUpdate>();
        maker.Action = () => tween = Tween.To(() => value, v => value = v, 1f, 1f / 60f).SetEase(Ease.Linear);
        host.Frame();
        Assert.NotNull(tween);
        Assert.Equal(0f, value);
        host.Frame();
        Assert.Equal(1f, value);
    }

    [Theory]
    [InlineData(false, 4f, false)]
    [InlineData(true, 10f, true)]
    public void KillStopsWhereItIsOrJumpsToTheEnd(bool complete, float expected, bool completedCallback)
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var completed = false;
        var killed = 0;
        var tween = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed++);
        host.RunFrames(24);
        tween.Kill(complete);
        host.RunFrames(60);
        Assert.Equal(expected, value, 3);
        Assert.Equal(completedCallback, completed);
        Assert.Equal(complete, tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(1, killed);
        tween.Kill(true);
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void IncrementalLoopsContinueFromTheEnd()
    {
        using var host = new HeadlessHost();
        var value = 0;
        var tween = Tween.To(() => value, v => value = v, 5, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        host.RunFrames(30);
        Assert.Equal(5, value);
        host.RunFrames(12);
        Assert.Equal(7, value);
        host.RunFrames(48);
        Assert.Equal(15, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(3, tween.CompletedLoops);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 2, 20f)]
    public void LoopsLandOnTheirFinalValue(LoopType type, int loops, float final)
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var halfway = new List<float>();
        var tween = Tween.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnLoopEnd(() => halfway.Add(value));
        host.RunFrames(30 * loops);
        Assert.Equal(final, value, 3);
        Assert.True(tween.IsComplete);
        Assert.Equal(loops, halfway.Count);
    }

    [Fact]
    public void YoyoRunsBackOnOddLoops()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.RunFrames(60 + 15);
        Assert.Equal(7.5f, value, 3);
        host.RunFrames(45 + 60 + 30);
        Assert.Equal(5f, value, 3);
    }

    [Fact]
    public void CompletingKillOfEndlessLoopLandsOnTheCurrentLoopsEnd()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetLoops(-1, LoopType.Incremental);
        host.RunFrames(60 * 2 + 10);
        tween.Kill(true);
        Assert.Equal(3f, value, 3);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void CallbacksRunInOrder()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 2f / 60f).SetDelay(1f / 60f).SetLoops(2)
            .OnStart(() => log.Add("start")).OnStep(() => log.Add("step")).OnLoopEnd(() => log.Add("loop"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        host.RunFrames(10);
        // Frame 1 ends the delay and sets the start value; a loop's end is followed by the next loop's first value.
        Assert.Equal(new[] { "start", "step", "step", "loop", "step", "step", "step", "loop", "complete", "kill" }, log);
    }

    [Fact]
    public void DelayHoldsTheStartValue()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.RunFrames(30);
        Assert.Equal(0f, value);
        host.RunFrames(30);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void RotationTakesTheShortestWay()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("turner");
        go.Transform.Rotation = MathUtil.FromEulerDegrees(0, 350, 0);
        go.Transform.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.RunFrames(30);
        Assert.Equal(0f, Yaw(go.Transform.Rotation), 1);
        host.RunFrames(30);
        Assert.Equal(10f, Yaw(go.Transform.Rotation), 1);
    }

    private static float Yaw(Quaternion q)
    {
        var y = MathUtil.ToEulerDegrees(q).Y;
        return y > 180 ? y - 360 : y;
    }

    [Fact]
    public void LookAtTurnsToFaceThePoint()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("looker");
        go.Transform.Position = new Vector3(1, 0, 1);
        var tween = go.Transform.TweenLookAt(new Vector3(6, 0, 1), 0.1f);
        host.RunFrames(6);
        Assert.True(tween.IsComplete);
        Assert.True(Vector3.Distance(Vector3.UnitX, go.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void HandedBackLookAtStartsOverExactlyAsANewOne()
    {
        using var host = new HeadlessHost();
        var reused = new GameObject("reused").Transform;
        var fresh = new GameObject("fresh").Transform;
        var runner = host.Engine.GetService<TweenRunner>();
        var oldCallbacks = 0;
        var first = reused.TweenLookAt(new Vector3(5, 0, 0), 0.1f, Vector3.UnitY, null)
            .SetEase(Ease.Linear).SetLoops(2).SetDelay(0.05f).OnComplete(() => oldCallbacks++).OnKill(() => oldCallbacks++);
        host.RunFrames(30);
        Assert.True(first.IsComplete);
        Assert.Equal(2, oldCallbacks);

        // Both start from the same rotation towards the same point; each frame they must agree.
        fresh.Rotation = reused.Rotation;
        var again = reused.TweenLookAt(new Vector3(-3, 2, 4), 0.1f, Vector3.UnitY, first);
        var made = fresh.TweenLookAt(new Vector3(-3, 2, 4), 0.1f, Vector3.UnitY);
        Assert.Same(first, again);
        Assert.True(again.IsActive);
        Assert.False(again.IsComplete);
        Assert.Equal(made.Ease, again.Ease);
        Assert.Equal(made.Loops, again.Loops);
        Assert.Equal(made.Delay, again.Delay);
        Assert.Equal(2, runner.ActiveCount);
        for (var frame = 0; frame < 8; frame++)
        {
            host.Frame();
            Assert.Equal(fresh.Rotation, reused.Rotation);
            Assert.Equal(made.IsComplete, again.IsComplete);
            Assert.Equal(made.CompletedLoops, again.CompletedLoops);
        }
        Assert.True(again.IsComplete);
        Assert.Equal(2, oldCallbacks);
    }

    [Fact]
    public void HandedBackIntegerTweenStartsOverExactlyAsANewOne()
    {
        using var host = new HeadlessHost();
        int reusedValue = 0, freshValue = 0, oldCallbacks = 0;
        Func<int> get = () => reusedValue;
        Action<int> set = v => reusedValue = v;
        var first = Tween.To(get, set, 40, 0.1f, null, null).SetLoops(2).OnComplete(() => oldCallbacks++);
        host.RunFrames(30);
        Assert.True(first.IsComplete);
        Assert.Equal(1, oldCallbacks);

        freshValue = reusedValue;
        var again = Tween.To(get, set, -7, 0.1f, null, first);
        var made = Tween.To(() => freshValue, v => freshValue = v, -7, 0.1f);
        Assert.Same(first, again);
        Assert.Equal(made.Loops, again.Loops);
        for (var frame = 0; frame < 8; frame++)
        {
            host.Frame();
            Assert.Equal(freshValue, reusedValue);
            Assert.Equal(made.IsComplete, again.IsComplete);
        }
        Assert.True(again.IsComplete);
        Assert.Equal(1, oldCallbacks);
    }

    [Fact]
    public void IntegerTweenIsNotReusedWhileHeldOrForOtherDelegatesOrLength()
    {
        using var host = new HeadlessHost();
        var value = 0;
        Func<int> get = () => value;
        Action<int> set = v => value = v;
        var running = Tween.To(get, set, 5, 0.1f, null, null);
        Assert.NotSame(running, Tween.To(get, set, 6, 0.1f, null, running));
        // Killed between frames: still held by the runner until its next step.
        running.Kill();
        Assert.NotSame(running, Tween.To(get, set, 6, 0.1f, null, running));
        host.RunFrames(10);
        Assert.NotSame(running, Tween.To(() => value, set, 6, 0.1f, null, running));
        Assert.NotSame(running, Tween.To(get, v => value = v, 6, 0.1f, null, running));
        Assert.NotSame(running, Tween.To(get, set, 6, 0.2f, null, running));
        host.RunFrames(10);
        Assert.Same(running, Tween.To(get, set, 6, 0.1f, null, running));
    }

    [Fact]
    public void LookAtIsNotReusedWhileItRunsIsStillHeldOrBelongsElsewhere()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        var running = t.TweenLookAt(Vector3.UnitX, 0.1f, Vector3.UnitY, null);
        Assert.NotSame(running, t.TweenLookAt(Vector3.UnitZ, 0.1f, Vector3.UnitY, running));

        // Killed between frames: the runner still holds it until its next step drops it.
        running.Kill();
        Assert.NotSame(running, t.TweenLookAt(Vector3.UnitZ, 0.1f, Vector3.UnitY, running));
        host.RunFrames(10);
        var other = new GameObject("other").Transform;
        Assert.NotSame(running, other.TweenLookAt(Vector3.UnitZ, 0.1f, Vector3.UnitY, running));
        Assert.NotSame(running, t.TweenLookAt(Vector3.UnitZ, 0.2f, Vector3.UnitY, running));
        var rotation = t.TweenRotation(Quaternion.Identity, 0.1f);
        host.RunFrames(10);
        Assert.NotSame(rotation, t.TweenLookAt(Vector3.UnitZ, 0.1f, Vector3.UnitY, rotation));
        Assert.Same(running, t.TweenLookAt(Vector3.UnitZ, 0.1f, Vector3.UnitY, running));
    }

    [Fact]
    public void PositionAndColourTweensReachTheirEnds()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("mover");
        var shape = go.AddComponent<ShapeRenderer>();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        go.Transform.SetParent(parent.Transform);
        go.Transform.TweenPosition(new Vector3(1, 2, 3), 0.5f);
        shape.TweenColor(Color.Green, 0.5f);
        var tint = Color.Red;
        Tween.Alpha(() => tint, c => tint = c, 0.25f, 0.5f);
        var anchored = Vector2.Zero;
        Tween.To(() => anchored, v => anchored = v, new Vector2(0, 0), 0.5f).From(new Vector2(100, 50));
        host.RunFrames(30);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), go.Transform.Position) < 1e-4f);
        Assert.Equal(Color.Green, shape.Color);
        Assert.Equal(Color.Red.WithAlpha(0.25f), tint);
        Assert.Equal(Vector2.Zero, anchored);
    }

    [Fact]
    public void TweenDiesWithItsObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("doomed");
        var completed = false;
        var position = go.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        var number = 0f;
        var linked = Tween.To(() => number, v => number = v, 1f, 1f, target: go);
        host.RunFrames(10);
        GameObject.Destroy(go);
        host.RunFrames(2);
        Assert.False(position.IsActive);
        Assert.True(position.IsKilled);
        Assert.False(linked.IsActive);
        Assert.False(completed);
        Assert.Equal(0, host.Engine.GetService<TweenRunner>().ActiveCount);
    }

    [Fact]
    public void FailingSetterIsReportedAndStopsTheTween()
    {
        using var host = new HeadlessHost();
        var tween = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        host.RunFrames(3);
        Assert.Single(host.UnhandledErrors);
        Assert.True(tween.IsKilled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShakeReturnsToItsStart(bool snapping)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("shaken");
        var start = new Vector3(3, 4, 5);
        go.Transform.Position = start;
        var maxAway = 0f;
        var shake = go.Transform.ShakePosition(1f, 2f, 10, 90f, snapping, fadeOut: true)
            .OnStep(() => maxAway = MathF.Max(maxAway, Vector3.Distance(start, go.Transform.Position)));
        host.RunFrames(30);
        Assert.True(shake.IsActive);
        host.RunFrames(30);
        Assert.True(shake.IsComplete);
        Assert.Equal(start, go.Transform.Position);
        Assert.InRange(maxAway, 0.5f, snapping ? 3.5f : 2.0001f);
    }

    [Fact]
    public void EndlessIncrementalShakeStopsAtItsStartWhenCompleted()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("strobe");
        go.Transform.Position = new Vector3(1, 1, 1);
        var shake = go.Transform.ShakePosition(5f, 20f, 10, 90f, false, true).SetLoops(-1, LoopType.Incremental);
        host.RunFor(TimeSpan.FromSeconds(7.3));
        Assert.True(shake.IsActive);
        Assert.NotEqual(new Vector3(1, 1, 1), go.Transform.Position);
        shake.Kill(complete: true);
        Assert.Equal(new Vector3(1, 1, 1), go.Transform.Position);
        Assert.True(shake.IsComplete);
    }

    [Fact]
    public void TweenAnimationPlaysFromTheSceneSetup()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("neutral");
        var anim = go.AddComponent<TweenAnimation>();
        anim.Type = TweenAnimationType.Scale;
        anim.EndValue = Vector3.Zero;
        anim.Duration = 0.5f;
        Assert.Null(anim.Tween);
        var tween = anim.Play();
        Assert.Same(tween, anim.Play());
        host.RunFrames(30);
        Assert.True(tween.IsComplete);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);

        var auto = new GameObject("auto").AddComponent<TweenAnimation>();
        auto.Type = TweenAnimationType.LocalMove;
        auto.EndValue = new Vector3(0, -2, 0);
        auto.Relative = true;
        auto.AutoPlay = true;
        auto.Duration = 0.25f;
        host.RunFrames(20);
        Assert.True(auto.Tween!.IsComplete);
        Assert.Equal(new Vector3(0, -2, 0), auto.Transform.LocalPosition);
    }

    private sealed class OnFirstUpdate : Component
    {
        public Action? Action;
        protected internal override void Update()
        {
            Action?.Invoke();
            Action = null;
        }
    }
}
