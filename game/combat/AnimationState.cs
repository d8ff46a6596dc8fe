/// <summary>The body state of a shooter; drives the animator's "Run", "Aim" and "Dance" flags and the "Death" trigger.</summary>
public enum AnimationState
{
    Hide = 0,
    Aim = 1,
    Move = 2,
    Dance = 3,
    Death = 4,
}
