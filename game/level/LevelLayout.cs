using System.Numerics;

/// <summary>
/// A level as data: named paths, the player's start, the parts in play order (each with its
/// entry path, enemies, cover, walls, explodables, neutral objects and mirrors) and the final run.
/// Positions are world units, +Z along the route, +Y up; yaw is degrees about +Y.
/// </summary>
public sealed class LevelLayout
{
    /// <summary>Where the level is set, one of <see cref="LevelPlace.All"/>.</summary>
    public string Place = LevelPlace.Default;
    public float FloorLength = 100;
    public float FloorWidth = 14;
    public Vector3 PlayerStart;
    public string PlayerConfig = "Player";
    public string PlayerBullet = "PlayerBullet";
    public Dictionary<string, List<Vector3>> Paths = new(StringComparer.Ordinal);
    public List<LevelPartLayout> Parts = new();
    public string WinPath = "";
}
