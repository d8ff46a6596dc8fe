using Engine;

/// <summary>A neutral character that a player character coming near discovers, turning it into a new player character.</summary>
public class NeutralCharacter : Component
{
    internal float _discoverMinDistance;
    internal GameObject? _discoveredCharacterPrefab;

    public void Init() { }

    /// <summary>
    /// The player shooter of a copy of the discovered template, made for the first shooter of
    /// <paramref name="playerArmy"/> strictly nearer than the discover distance; none otherwise
    /// (also when there is no template, or the copy has no player shooter).
    /// </summary>
    public PlayerShootController? CheckDiscover(List<PlayerShootController> playerArmy)
    {
        ArgumentNullException.ThrowIfNull(playerArmy);
        foreach (var shooter in playerArmy)
        {
            if (shooter == null) continue;
            if (System.Numerics.Vector3.Distance(shooter.Transform.Position, Transform.Position) >= _discoverMinDistance) continue;
            if (_discoveredCharacterPrefab == null) return null;
            var copy = GameObject.Instantiate(_discoveredCharacterPrefab, Transform.Position, Transform.Rotation);
            return copy.GetComponent<PlayerShootController>();
        }
        return null;
    }
}
