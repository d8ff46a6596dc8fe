using System.Numerics;
using Engine;

namespace Platform.Tests.Animation;

public class AnimationTests
{
    private sealed class RecordingHook : AnimationStateHook
    {
        public string Id = "";
        public List<string>? Log;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Log?.Add($"enter {Id}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Log?.Add($"exit {Id}");
    }

    private static (HeadlessHost Host, Animator Animator, List<string> Log) Character()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var controller = CharacterRig.CreateController();
        foreach (var state in controller.States)
        {
            var name = state.Name;
            state.AddHook<RecordingHook>(h => { h.Id = name; h.Log = log; });
        }
        var animator = new GameObject("enemy").AddComponent<Animator>();
        animator.Controller = controller;
        return (host, animator, log);
    }

    [Fact]
    public void ParametersAndTriggersDriveStatesWithEnterAndExitHooks()
    {
        var (host, animator, log) = Character();
        using var _ = host;
        host.Frame();
        Assert.Equal("Hide", animator.CurrentStateName);

        animator.SetBool("Aim", true);
        host.Frame();
        Assert.Equal("Aim", animator.CurrentStateName);

        animator.SetTrigger("Shoot");
        host.Frame();
        Assert.Equal("Shoot", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Shoot"));
        host.RunFrames(12);
        Assert.Equal("Aim", animator.CurrentStateName);

        animator.SetBool("Aim", false);
        animator.SetBool("Dance", true);
        host.Frame();
        Assert.Equal("Dance", animator.CurrentStateName);

        animator.SetBool("Dance", false);
        animator.SetTrigger("Death");
        host.Frame();
        Assert.Equal("Death", animator.CurrentStateName);
        animator.SetTrigger("Shoot");
        host.RunFrames(5);
        Assert.Equal("Death", animator.CurrentStateName);

        Assert.Equal(new[]
        {
            "enter Hide", "exit Hide", "enter Aim", "exit Aim", "enter Shoot", "exit Shoot", "enter Aim",
            "exit Aim", "enter Dance", "exit Dance", "enter Death",
        }, log);
        Assert.Empty(host.UnhandledErrors);
    }

    [Fact]
    public void EachAnimatorHasItsOwnHooksAndParameters()
    {
        using var host = new HeadlessHost();
        var controller = CharacterRig.CreateController();
        controller.GetState("Aim")!.AddHook<RecordingHook>(h => h.Id = "aim");
        var a = new GameObject("a").AddComponent<Animator>();
        var b = new GameObject("b").AddComponent<Animator>();
        a.Controller = b.Controller = controller;
        a.SetBool("Aim", true);
        host.Frame();
        Assert.True(a.GetBool("Aim"));
        Assert.False(b.GetBool("Aim"));
        Assert.NotSame(a.GetHook<RecordingHook>(), b.GetHook<RecordingHook>());

        var copy = GameObject.Instantiate(a.GameObject).GetComponent<Animator>()!;
        copy.SetBool("Aim", false);
        Assert.True(a.GetBool("Aim"));
    }

    [Fact]
    public void UnknownParameterIsAWarningAndChangesNothing()
    {
        using var host = new HeadlessHost();
        var messages = new List<(string, LogType)>();
        var animator = new GameObject("ui").AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddTrigger("GoodShoot");
        animator.Controller.AddState("Idle");
        host.Engine.Log.MessageReceived += (text, _, type) => messages.Add((text, type));
        animator.SetBool("GoodShoot", true);
        animator.SetTrigger("Missing");
        Assert.Equal(2, messages.Count);
        Assert.All(messages, m => Assert.Equal(LogType.Warning, m.Item2));
        Assert.False(animator.IsTriggerSet("GoodShoot"));
    }

    [Fact]
    public void PlayerPlaysQueuesAndFinishesClips()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("skin");
        var player = go.AddComponent<AnimationPlayer>();
        var samples = new List<(string, float)>();
        player.AddClip(new AnimationClip("SkinsUI_Highlight", 0.5f, sample: (_, f) => samples.Add(("h", f))));
        player.AddClip(new AnimationClip("Pulse", 0.25f, sample: (o, f) => o.Transform.LocalScale = Vector3.One * (1 + f)));
        Assert.False(player.IsPlaying);

        Assert.True(player.PlayQueued("SkinsUI_Highlight"));
        Assert.True(player.IsPlayingClip("SkinsUI_Highlight"));
        player.PlayQueued("Pulse");
        Assert.Equal(1, player.QueuedCount);
        host.RunFrames(30);
        Assert.True(player.IsPlayingClip("Pulse"));
        host.RunFrames(15);
        Assert.False(player.IsPlaying);
        Assert.Equal(Vector3.One * 2, go.Transform.LocalScale);
        Assert.Equal(1f, samples[^1].Item2);

        player.PlayQueued("Pulse");
        player.PlayQueued("Pulse");
        Assert.True(player.Play());
        Assert.True(player.IsPlayingClip("SkinsUI_Highlight"));
        Assert.Equal(0, player.QueuedCount);
        Assert.False(player.Play("Missing"));
    }

    [Fact]
    public void RigBlendsTowardThePoseOfTheAnimatorState()
    {
        using var host = new HeadlessHost();
        var body = new GameObject("body");
        var animator = body.AddComponent<Animator>();
        animator.Controller = CharacterRig.CreateController();
        var hips = new GameObject("hips");
        hips.Transform.SetParent(body.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = new GameObject("arm");
        arm.Transform.SetParent(body.Transform);
        var rig = body.AddComponent<CharacterRig>();
        rig.Animator = animator;
        rig.Hips = hips.Transform;
        rig.RightArm = arm.Transform;

        host.RunFrames(20);
        Assert.Equal(RigPose.Hide, rig.Pose);
        Assert.Equal(0.55f, hips.Transform.LocalPosition.Y, 3);

        animator.SetBool("Aim", true);
        host.RunFrames(5);
        Assert.Equal(RigPose.Aim, rig.Pose);
        var halfway = hips.Transform.LocalPosition.Y;
        Assert.InRange(halfway, 0.56f, 0.99f);
        host.RunFrames(6);
        Assert.Equal(1f, rig.BlendProgress);
        Assert.Equal(1f, hips.Transform.LocalPosition.Y, 3);
        var armForward = Vector3.Transform(-Vector3.UnitY, arm.Transform.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, armForward) < 1e-3f);

        animator.SetTrigger("Shoot");
        host.Frame();
        Assert.InRange(rig.Recoil, 0.5f, 1f);
        Assert.Equal(RigPose.Aim, rig.Pose);
        host.RunFrames(12);
        Assert.Equal(0f, rig.Recoil);

        animator.SetTrigger("Death");
        host.RunFrames(60);
        Assert.Equal(RigPose.Death, rig.Pose);
        Assert.True(hips.Transform.LocalPosition.Y < 0.3f);
    }
}
