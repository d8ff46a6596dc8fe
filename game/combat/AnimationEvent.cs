using Engine;

/// <summary>Animation-state hook with an id, telling when its state is entered and left.</summary>
public class AnimationEvent : AnimationStateHook
{
    public string Id = "";
    public Action? FireEnter;
    public Action? FireExit;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => FireEnter?.Invoke();

    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => FireExit?.Invoke();
}
