/*
 * Plays hit stops and slow motion on a headless engine frame by frame, and compares their length
 * in real time with the game time that passes meanwhile. The tests nest a stop in a slow motion
 * beside a task delay and a tween, repeat the slow motion at two frame lengths, and cause both
 * effects through hits in a loaded level. Time moves only as the host runs frames, so a warp is
 * requested before the frames that should show it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;
using Halvorn.GameCore.BriskTasks;

namespace Game.Tests.Combat;

/// <summary>Hit stops and slow motion: they end on real time, slow game time only, and leave the clock's waits alone.</summary>
public class TimeWarpTests
{
    [Fact]
    public void AHitStopInsideASlowMotionKeepsWaitsOnTheirOwnTime()
    {
        using var host = new HeadlessHost();
        host.Frame();
        var time = host.Engine.Time;
        var warp = TimeWarp.Of(host.Engine);
        // NaN stands for "has not happened"; it sorts below every number, so the range checks fail
        // if a callback never ran.
        var clockDone = double.NaN;
        var tweenDone = double.NaN;
        var real = 0.0;
        _ = Wait();
        async IBriskTask Wait()
        {
            await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(1));
            clockDone = real;
        }
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => tweenDone = real);
        warp.SlowMotion();
        warp.HitStop();

        const double frame = 1 / 60.0;
        var frozen = 0;
        var slowGame = 0.0;
        var slowEnd = double.NaN;
        while (real < 2)
        {
            host.Frame();
            // Advanced after the frame, so a callback inside the frame records the time at which
            // that frame began.
            real += frame;
            if (time.DeltaTime == 0) frozen++;
            if (double.IsNaN(slowEnd))
            {
                slowGame += time.DeltaTime;
                if (!warp.Slowed && time.TimeScale == 1f) slowEnd = real;
            }
        }

        // The stop is its few frames, the slow motion its 0.6 s of real time, both counted on real time.
        Assert.Equal(4, frozen);
        Assert.InRange(slowEnd, TimeWarp.SlowMotionSeconds - frame / 2, TimeWarp.SlowMotionSeconds + frame * 1.5);
        var expectedSlowGame = (TimeWarp.SlowMotionSeconds - TimeWarp.HitStopSeconds) * TimeWarp.SlowMotionScale;
        Assert.InRange(slowGame, expectedSlowGame - frame, expectedSlowGame + frame);
        // The clock's wait is a second of real time; game time's (the tween) lost what the warp held back.
        Assert.InRange(clockDone, 1 - frame / 2, 1 + frame * 1.5);
        // When the warp ends, the one-second tween has advanced by expectedSlowGame only; the rest
        // then runs at full speed.
        var expectedTween = TimeWarp.SlowMotionSeconds + (1 - expectedSlowGame);
        Assert.InRange(tweenDone, expectedTween - frame * 1.5, expectedTween + frame * 1.5);
        Assert.Equal(1f, time.TimeScale);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 3.0)]
    public void TheWarpEndsOnRealTimeWhateverTheFrameRate(double frame)
    {
        using var host = new HeadlessHost { FrameDuration = TimeSpan.FromSeconds(frame) };
        host.Frame();
        var warp = TimeWarp.Of(host.Engine);
        warp.SlowMotion();
        var frames = 0;
        while (host.Engine.Time.TimeScale != 1f && frames < 100)
        {
            host.Frame();
            frames++;
        }
        // With 0.6 s, frames of 1/60 s give 36 and frames of 1/3 s give 1.8, rounded up to 2. The
        // small subtraction keeps a rounding error just above 36 from becoming 37.
        Assert.Equal((int)Math.Ceiling(TimeWarp.SlowMotionSeconds / frame - 1e-3), frames);
    }

    [Fact]
    public void AHeadKillStopsAFewFramesAndTheLastKillOfAFightRunsSlow()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1, enemiesPerPart: 2));
        f.Load();
        var part = f.Built!.Parts[0];
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(10)));
        var time = f.Host.Engine.Time;
        var player = f.Built.Player;
        var (first, last) = (part._enemyControllers[0], part._enemyControllers[1]);
        first._headHit!.Hit(player, new RaycastHit(first.HeadPoint, -Vector3.UnitZ, 0, null!), 10);
        var scales = new List<float>();
        // The scale is read after the frame, so the frame in which the stop ends already reads 1.
        for (var i = 0; i < 8; i++) { f.Host.Frame(); scales.Add(time.TimeScale); }
        Assert.Equal([0f, 0f, 0f, 1f, 1f, 1f, 1f, 1f], scales);

        // A body kill of the last one: no stop, but the kill camera's slow motion.
        while (!last.IsDead) last._bodyHit[0].Hit(player, new RaycastHit(last.AimPoint.Position, -Vector3.UnitZ, 0, null!), 10);
        Assert.Equal(WatchType.Bullet, f.Built.CameraRig.WatchType);
        f.Host.Frame();
        Assert.Equal(TimeWarp.SlowMotionScale, time.DeltaTime / time.UnscaledDeltaTime, 3);
        // One slow frame has already run, so this span reaches past the end of the warp.
        f.Host.RunFor(TimeSpan.FromSeconds(TimeWarp.SlowMotionSeconds));
        Assert.Equal(1f, time.TimeScale);
    }
}
