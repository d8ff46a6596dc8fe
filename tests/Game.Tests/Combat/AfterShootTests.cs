/*
 * Checks that the AfterShootUI overlay hides itself through an animator hook while its game object
 * stays active. The test builds a small controller whose "Good" state carries the hook, hands the
 * hooks to the overlay, shows it and lets time pass.
 */
using Engine;

namespace Game.Tests.Combat;

public class AfterShootTests
{
    [Fact]
    public void OverlayHidesItselfWhenTheHookedStateIsLeftAndStaysActive()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("AfterShoot");
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController().AddTrigger("GoodShoot").AddTrigger("BadShoot");
        controller.AddState("Idle");
        controller.AddState("Good", 0.5f, loop: false).AddHook<AnimationEvent>();
        controller.AddTransition("Idle", "Good", AnimatorCondition.If("GoodShoot"));
        // "Good" lasts 0.5 s and returns to "Idle" at its end, so the one-second run below is long
        // enough for the hooked state to be left.
        controller.AddTransition("Good", "Idle").WithExitTime(1f);
        animator.Controller = controller;
        var fx = new GameObject("Particles").AddComponent<ParticleEffect>();
        var ui = go.AddComponent<AfterShootUI>();
        ui._animator = animator;
        ui._particles = fx;
        host.Frame();
        ui._behs = animator.GetHooks<AnimationEvent>().ToArray();
        Assert.Single(ui._behs);

        ui.Show(true);
        Assert.False(ui.IsHided);
        Assert.True(fx.IsPlaying);
        host.RunFor(TimeSpan.FromSeconds(1));
        Assert.True(ui.IsHided);
        Assert.True(go.ActiveSelf);

        // A second show hides again once: the first hide unsubscribed itself.
        ui.Show(false);
        Assert.False(ui.IsHided);
    }
}
