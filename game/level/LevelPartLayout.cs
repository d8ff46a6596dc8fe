public sealed class LevelPartLayout
{
    public string Path = "";
    public List<EnemyLayout> Enemies = new();
    public List<PropLayout> Cover = new();
    public List<PropLayout> Walls = new();
    public List<PropLayout> Explodables = new();
    public List<PropLayout> Neutrals = new();
    public List<PropLayout> Mirrors = new();

    /// <summary>Neutral characters waiting by the route; the player rescues one by running past it (only its place and yaw count).</summary>
    public List<PropLayout> Rescues = new();
}
