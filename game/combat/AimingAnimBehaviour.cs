using Engine;

/// <summary>Animation-state hook telling when its state is entered and left.</summary>
public class AimingAnimBehaviour : AnimationStateHook
{
    public Action? FireStarts;
    public Action? FireEnd;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => FireStarts?.Invoke();

    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => FireEnd?.Invoke();
}
