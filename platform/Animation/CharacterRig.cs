using System.Numerics;

namespace Engine;

/// <summary>Body poses of a character rig; the values match the game's body states (hide 0, aim 1, move 2, dance 3, death 4).</summary>
public enum RigPose { Hide = 0, Aim = 1, Run = 2, Dance = 3, Death = 4 }

/// <summary>
/// The parameter and state names of the character controller (<see cref="CharacterRig.CreateController"/>):
/// each parameter drives the state of the same name.
/// </summary>
public static class CharacterAnim
{
    /// <summary>Boolean: stand with the gun raised.</summary>
    public const string Aim = "Aim";
    /// <summary>Boolean: run; wins over the others.</summary>
    public const string Run = "Run";
    /// <summary>Boolean: dance; wins over aiming.</summary>
    public const string Dance = "Dance";
    /// <summary>Trigger: fall; the state is final.</summary>
    public const string Death = "Death";
    /// <summary>Trigger: one shot's kick, then back by the booleans.</summary>
    public const string Shoot = "Shoot";
    /// <summary>State with no parameter: crouched behind cover.</summary>
    public const string Hide = "Hide";
    /// <summary>Another controller's name for <see cref="Run"/>'s state, posed the same.</summary>
    public const string Move = "Move";
    /// <summary>Another controller's name for <see cref="Hide"/>'s state, posed the same.</summary>
    public const string Idle = "Idle";
}

/// <summary>
/// Poses a character made of a few child transforms from its animator's state: crouched behind
/// cover ("Hide"), standing with the gun raised ("Aim"), a run cycle ("Run" or "Move"), a dance
/// loop ("Dance"), a fall ("Death"); entering "Shoot" keeps the aim pose and kicks the gun arm back.
/// Without an animator, <see cref="Pose"/> is set directly. Each part is placed relative to the
/// local placement it had when the rig first stepped; a change of pose blends from where the parts
/// are to the new pose over <see cref="BlendTime"/> seconds. The character faces +Z; arms hang
/// along -Y from the shoulder at rest. Parts left unset are skipped. The rig only moves transforms.
/// </summary>
public sealed class CharacterRig : Component
{
    public Animator? Animator;
    public Transform? Hips, Torso, Head, LeftArm, RightArm, Gun, LeftLeg, RightLeg;

    /// <summary>Seconds to blend from one pose to the next.</summary>
    public float BlendTime = 0.15f;

    /// <summary>Seconds for the recoil of one shot to die away.</summary>
    public float RecoilTime = 0.15f;

    /// <summary>Seconds to blend into the fall: short, so the hit shows in the very next frames.</summary>
    public float DeathBlendTime = 0.06f;

    /// <summary>
    /// The way the killing hit pushes the body, in the rig's own frame (horizontal; none: straight back),
    /// and how hard: below <see cref="FallBackForce"/> the body crumples, from it on it is thrown back.
    /// Read when the fall starts.
    /// </summary>
    public Vector3 FallPush = -Vector3.UnitZ;
    public float FallForce = 1f;

    /// <summary>Force from which a death throws the body back instead of crumpling it.</summary>
    public const float FallBackForce = 0.5f;

    /// <summary>Height of the floor in the rig's own frame, where the dropped gun comes to rest.</summary>
    public float FloorHeight = 0.05f;

    private const int PartCount = 8;

    private readonly record struct PartPose(Vector3 Offset, Quaternion Turn)
    {
        public static readonly PartPose Rest = new(Vector3.Zero, Quaternion.Identity);
        public static PartPose Lerp(PartPose a, PartPose b, float t) =>
            new(Vector3.Lerp(a.Offset, b.Offset, t), Quaternion.Normalize(Quaternion.Slerp(a.Turn, b.Turn, t)));
    }

    private sealed class Runtime(CharacterRig owner)
    {
        public readonly CharacterRig Owner = owner;
        public readonly Transform?[] Parts = new Transform?[PartCount];
        public readonly Vector3[] RestPosition = new Vector3[PartCount];
        public readonly Quaternion[] RestRotation = new Quaternion[PartCount];
        public readonly PartPose[] Current = new PartPose[PartCount];
        public readonly PartPose[] From = new PartPose[PartCount];
        public readonly PartPose[] Target = new PartPose[PartCount];
        public float Blend = 1f, PoseTime, Recoil;
        public RigPose Pose = RigPose.Hide;
        public bool Shooting;
        // The fall: its push (unit, horizontal), force and the gun's drop once let go of.
        public Vector3 Push = -Vector3.UnitZ;
        public float Force = 1f;
        public bool GunDropped;
        public Vector3 GunVelocity;
    }

    private Runtime? _rt;
    private Animator? _subscribed;
    // Made once, so that following an animator again (each time the rig is switched on) makes none;
    // a copy of the rig starts without it, as copies carry no handlers.
    private Action<Animator, AnimatorStateInfo>? _onStateEntered;

    private Action<Animator, AnimatorStateInfo> StateEnteredHandler => _onStateEntered ??= OnStateEntered;

    private Runtime Rt
    {
        get
        {
            if (_rt is { } r && r.Owner == this) return r;
            _rt = new Runtime(this);
            Transform?[] parts = [Hips, Torso, Head, LeftArm, RightArm, Gun, LeftLeg, RightLeg];
            for (var i = 0; i < PartCount; i++)
            {
                _rt.Parts[i] = parts[i];
                _rt.RestPosition[i] = parts[i]?.LocalPosition ?? Vector3.Zero;
                _rt.RestRotation[i] = parts[i]?.LocalRotation ?? Quaternion.Identity;
                _rt.Current[i] = PartPose.Rest;
            }
            return _rt;
        }
    }

    /// <summary>The pose being shown (or blended toward).</summary>
    public RigPose Pose
    {
        get => Rt.Pose;
        set => ChangePose(value);
    }

    /// <summary>Fraction 0..1 of the blend into the current pose.</summary>
    public float BlendProgress => Rt.Blend;

    /// <summary>Strength 0..1 of the recoil under way.</summary>
    public float Recoil => Rt.Recoil;

    /// <summary>Starts a shot's recoil (done by itself when the animator enters "Shoot").</summary>
    public void Kick() => Rt.Recoil = 1f;

    protected internal override void OnEnable()
    {
        Engine.GetService<AnimationSystem>().Add(this);
        Follow();
    }

    // The animator may be set after the rig was enabled (scene setup): follow whichever is set now.
    private void Follow()
    {
        if (_subscribed == Animator) return;
        if (_subscribed != null) _subscribed.StateEntered -= StateEnteredHandler;
        _subscribed = Animator;
        if (_subscribed == null) return;
        _subscribed.StateEntered += StateEnteredHandler;
        if (PoseOf(_subscribed.CurrentStateName) is { } pose) ChangePose(pose);
    }

    protected internal override void OnDisable()
    {
        Engine.GetService<AnimationSystem>().Remove(this);
        if (_subscribed != null) _subscribed.StateEntered -= StateEnteredHandler;
        _subscribed = null;
    }

    /// <summary>Makes the run-time state and the animator handler now rather than at the first pose.</summary>
    protected internal override void Prepare()
    {
        _ = Rt;
        _ = StateEnteredHandler;
    }

    private void OnStateEntered(Animator animator, AnimatorStateInfo state)
    {
        var rt = Rt;
        rt.Shooting = state.IsName(CharacterAnim.Shoot);
        if (rt.Shooting) { Kick(); return; }
        if (PoseOf(state.Name) is { } pose) ChangePose(pose);
    }

    /// <summary>Pose for an animator state name; none for names the rig does not know (the pose stays).</summary>
    public static RigPose? PoseOf(string stateName) => stateName switch
    {
        CharacterAnim.Hide or CharacterAnim.Idle => RigPose.Hide,
        CharacterAnim.Aim or CharacterAnim.Shoot => RigPose.Aim,
        CharacterAnim.Run or CharacterAnim.Move => RigPose.Run,
        CharacterAnim.Dance => RigPose.Dance,
        CharacterAnim.Death => RigPose.Death,
        _ => null,
    };

    private void ChangePose(RigPose pose)
    {
        var rt = Rt;
        if (pose == rt.Pose && rt.PoseTime > 0) return;
        Array.Copy(rt.Current, rt.From, PartCount);
        rt.Pose = pose;
        rt.PoseTime = 0f;
        var blend = pose == RigPose.Death ? DeathBlendTime : BlendTime;
        rt.Blend = blend <= 0 ? 1f : 0f;
        if (pose == RigPose.Death)
        {
            var push = FallPush with { Y = 0 };
            rt.Push = push.LengthSquared() > 1e-6f ? Vector3.Normalize(push) : -Vector3.UnitZ;
            rt.Force = FallForce;
        }
    }

    /// <summary>True once a death has let the gun go: it falls to the floor on its own.</summary>
    public bool GunDropped => Rt.GunDropped;

    internal void Step(float dt)
    {
        Follow();
        var rt = Rt;
        rt.PoseTime += dt;
        var death = rt.Pose == RigPose.Death;
        if (rt.Blend < 1f) rt.Blend = Math.Min(1f, rt.Blend + dt / (death ? DeathBlendTime : BlendTime));
        if (rt.Recoil > 0f) rt.Recoil = RecoilTime <= 0 ? 0f : Math.Max(0f, rt.Recoil - dt / RecoilTime);
        FillTarget(rt);
        // The fall blends straight in, so the hit moves the body from the first frame on.
        var w = death ? rt.Blend : rt.Blend * rt.Blend * (3f - 2f * rt.Blend);
        for (var i = 0; i < PartCount; i++)
        {
            rt.Current[i] = w >= 1f ? rt.Target[i] : PartPose.Lerp(rt.From[i], rt.Target[i], w);
            if (rt.Parts[i] is not { } part || part.IsDestroyed) continue;
            if (i == IGun && rt.GunDropped) continue;
            part.LocalPosition = rt.RestPosition[i] + rt.Current[i].Offset;
            part.LocalRotation = rt.RestRotation[i] * rt.Current[i].Turn;
        }
        if (death) DropGun(rt, dt);
    }

    // The hand lets go a moment into the fall; the gun then flies off with the push and lies down on the floor.
    private void DropGun(Runtime rt, float dt)
    {
        if (rt.Parts[IGun] is not { } gun || gun.IsDestroyed) return;
        if (!rt.GunDropped)
        {
            if (rt.PoseTime < 0.1f) return;
            rt.GunDropped = true;
            gun.SetParent(Transform, worldPositionStays: true);
            rt.GunVelocity = rt.Push * (0.8f + 1.2f * rt.Force) + new Vector3(0, 1.2f, 0);
        }
        var p = gun.LocalPosition;
        if (p.Y > FloorHeight)
        {
            rt.GunVelocity.Y -= 9.8f * dt;
            p += rt.GunVelocity * dt;
            if (p.Y <= FloorHeight) { p.Y = FloorHeight; rt.GunVelocity = Vector3.Zero; }
            gun.LocalPosition = p;
        }
        // Lying on its side, pointing the way it last pointed across the floor.
        var along = Vector3.Transform(Vector3.UnitZ, gun.LocalRotation) with { Y = 0 };
        var yaw = along.LengthSquared() > 1e-6f ? MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg : 0f;
        gun.LocalRotation = Quaternion.Slerp(gun.LocalRotation, E(0, yaw, 90), Math.Min(1f, dt * 10f));
    }

    // Part indices, in field order.
    private const int IHips = 0, ITorso = 1, IHead = 2, ILArm = 3, IRArm = 4, IGun = 5, ILLeg = 6, IRLeg = 7;

    private static Quaternion E(float x, float y, float z) => MathUtil.FromEulerDegrees(x, y, z);

    private void FillTarget(Runtime rt)
    {
        var p = rt.Target;
        for (var i = 0; i < PartCount; i++) p[i] = PartPose.Rest;
        var t = rt.PoseTime;
        switch (rt.Pose)
        {
            case RigPose.Hide:
                p[IHips] = new(new Vector3(0, -0.45f, 0), Quaternion.Identity);
                p[ITorso] = new(Vector3.Zero, E(25, 0, 0));
                p[IHead] = new(Vector3.Zero, E(10, 0, 0));
                p[ILArm] = new(Vector3.Zero, E(-30, 0, 0));
                p[IRArm] = new(Vector3.Zero, E(-35, 0, 0));
                p[IGun] = new(new Vector3(0, -0.1f, 0), E(30, 0, 0));
                p[ILLeg] = new(Vector3.Zero, E(-70, 0, 0));
                p[IRLeg] = new(Vector3.Zero, E(-70, 0, 0));
                break;
            case RigPose.Aim:
                p[ILArm] = new(Vector3.Zero, E(-80, 20, 0));
                p[IRArm] = new(Vector3.Zero, E(-90, 0, 0));
                p[IGun] = new(new Vector3(0, 0.1f, 0.1f), Quaternion.Identity);
                break;
            case RigPose.Run:
            {
                var s = MathF.Sin(t * 2f * MathF.PI * 2f); // two strides a second
                p[IHips] = new(new Vector3(0, 0.05f * MathF.Abs(s), 0), Quaternion.Identity);
                p[ITorso] = new(Vector3.Zero, E(10, 0, 0));
                p[ILArm] = new(Vector3.Zero, E(35 * s, 0, 0));
                p[IRArm] = new(Vector3.Zero, E(-35 * s, 0, 0));
                p[ILLeg] = new(Vector3.Zero, E(-40 * s, 0, 0));
                p[IRLeg] = new(Vector3.Zero, E(40 * s, 0, 0));
                break;
            }
            case RigPose.Dance:
            {
                var s = MathF.Sin(t * 2f * MathF.PI);
                var c = MathF.Cos(t * 4f * MathF.PI);
                p[IHips] = new(new Vector3(0.12f * s, 0.05f * c, 0), E(0, 15 * s, 0));
                p[ITorso] = new(Vector3.Zero, E(0, 0, 15 * s));
                p[IHead] = new(Vector3.Zero, E(10 * c, 0, -10 * s));
                p[ILArm] = new(Vector3.Zero, E(0, 0, -150 + 20 * c));
                p[IRArm] = new(Vector3.Zero, E(0, 0, 150 - 20 * c));
                break;
            }
            case RigPose.Death:
                FillFall(rt, p, t);
                break;
        }
        if (rt.Recoil > 0f && rt.Pose != RigPose.Death)
        {
            var k = rt.Recoil;
            p[IRArm] = p[IRArm] with { Turn = p[IRArm].Turn * E(12 * k, 0, 0) };
            p[IGun] = p[IGun] with { Offset = p[IGun].Offset + new Vector3(0, 0.02f * k, -0.08f * k) };
        }
    }

    /// <summary>
    /// The fall: a jolt at once (hips knocked the way of the push, head snapped, arms flung), then
    /// either thrown back along the push (hard hits) or a crumple to the knees that topples over
    /// (soft ones). Every part leaves its rest placement from the first frames, and the arms stay by
    /// the body, never spread out level.
    /// </summary>
    private static void FillFall(Runtime rt, PartPose[] p, float t)
    {
        var d = rt.Push;
        // Turning about this axis tips the body's up towards the push.
        var axis = Vector3.Normalize(new Vector3(d.Z, 0, -d.X));
        Quaternion Tip(float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad);
        var jolt = Easing.Evaluate(Ease.OutQuad, Math.Min(1f, t / 0.08f));
        if (rt.Force >= FallBackForce)
        {
            var f = Easing.Evaluate(Ease.InQuad, Math.Min(1f, Math.Max(0f, t - 0.04f) / 0.5f));
            var slide = 0.25f + 0.25f * Math.Min(rt.Force, 2f);
            p[IHips] = new(new Vector3(0, -0.05f * jolt - 0.78f * f, 0) + d * (slide * f), Tip(15 * jolt + 70 * f));
            p[ITorso] = new(Vector3.Zero, Tip(12 * jolt * (1 - f) + 6 * f));
            p[IHead] = new(Vector3.Zero, Tip(30 * jolt - 10 * f));
            p[ILArm] = new(Vector3.Zero, E(-50 * jolt - 90 * f, 0, -25 * jolt + 10 * f));
            p[IRArm] = new(Vector3.Zero, E(-40 * jolt - 100 * f, 0, 25 * jolt - 10 * f));
            p[ILLeg] = new(Vector3.Zero, E(-20 * jolt + 5 * f, 0, 0));
            p[IRLeg] = new(Vector3.Zero, E(-10 * jolt - 15 * f, 0, 0));
        }
        else
        {
            var knees = Easing.Evaluate(Ease.OutQuad, Math.Min(1f, t / 0.3f));
            var topple = Easing.Evaluate(Ease.InQuad, Math.Min(1f, Math.Max(0f, t - 0.25f) / 0.45f));
            p[IHips] = new(new Vector3(0, -0.04f * jolt - 0.5f * knees - 0.3f * topple, 0) + d * (0.15f * topple), Tip(10 * jolt + 70 * topple));
            p[ITorso] = new(Vector3.Zero, E(20 * knees, 0, 0) * Tip(8 * jolt));
            p[IHead] = new(Vector3.Zero, E(15 * jolt + 20 * knees, 0, 0));
            p[ILArm] = new(Vector3.Zero, E(-35 * jolt + 10 * knees - 30 * topple, 0, -15 * jolt - 15 * knees));
            p[IRArm] = new(Vector3.Zero, E(-30 * jolt + 5 * knees - 40 * topple, 0, 15 * jolt + 15 * knees));
            p[ILLeg] = new(Vector3.Zero, E(-20 * jolt - 75 * knees + 30 * topple, 0, 0));
            p[IRLeg] = new(Vector3.Zero, E(-25 * jolt - 70 * knees + 20 * topple, 0, 0));
        }
    }

    /// <summary>
    /// A controller for characters: booleans "Run", "Aim", "Dance", triggers "Shoot" and "Death";
    /// states "Hide" (default), "Aim", "Run", "Dance", "Shoot" (0.2 s, then back by the booleans)
    /// and "Death" (final). "Run" wins over "Dance", which wins over "Aim"; none set means "Hide".
    /// </summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController().AddBool(CharacterAnim.Run).AddBool(CharacterAnim.Aim).AddBool(CharacterAnim.Dance).AddTrigger(CharacterAnim.Shoot).AddTrigger(CharacterAnim.Death);
        string[] living = [CharacterAnim.Hide, CharacterAnim.Aim, CharacterAnim.Run, CharacterAnim.Dance];
        foreach (var name in living) c.AddState(name);
        c.AddState(CharacterAnim.Shoot, 0.2f, loop: false);
        c.AddState(CharacterAnim.Death, 1f, loop: false);
        foreach (var from in living)
        {
            c.AddTransition(from, CharacterAnim.Death, AnimatorCondition.If(CharacterAnim.Death));
            c.AddTransition(from, CharacterAnim.Shoot, AnimatorCondition.If(CharacterAnim.Shoot));
            AddBoolRoutes(c, from, exitTime: null);
        }
        c.AddTransition(CharacterAnim.Shoot, CharacterAnim.Death, AnimatorCondition.If(CharacterAnim.Death));
        c.AddTransition(CharacterAnim.Shoot, CharacterAnim.Shoot, AnimatorCondition.If(CharacterAnim.Shoot));
        AddBoolRoutes(c, CharacterAnim.Shoot, exitTime: 1f);
        return c;
    }

    private static void AddBoolRoutes(AnimatorController c, string from, float? exitTime)
    {
        void Route(string to, params AnimatorCondition[] conditions)
        {
            if (to == from) return;
            var t = c.AddTransition(from, to, conditions);
            if (exitTime is { } e) t.WithExitTime(e);
        }
        Route(CharacterAnim.Run, AnimatorCondition.If(CharacterAnim.Run));
        Route(CharacterAnim.Dance, AnimatorCondition.IfNot(CharacterAnim.Run), AnimatorCondition.If(CharacterAnim.Dance));
        Route(CharacterAnim.Aim, AnimatorCondition.IfNot(CharacterAnim.Run), AnimatorCondition.IfNot(CharacterAnim.Dance), AnimatorCondition.If(CharacterAnim.Aim));
        Route(CharacterAnim.Hide, AnimatorCondition.IfNot(CharacterAnim.Run), AnimatorCondition.IfNot(CharacterAnim.Dance), AnimatorCondition.IfNot(CharacterAnim.Aim));
    }
}
