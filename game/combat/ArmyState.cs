/// <summary>What the player's group is doing, as shown by <see cref="PlayerSwarmController"/>.</summary>
public enum ArmyState
{
    Stay = 0,
    Move = 1,
    Shoot = 2,
}
