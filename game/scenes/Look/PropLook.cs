using System.Numerics;
using Engine;

/// <summary>
/// Builders of the level's props from shapes, each with a box collider on its layer. Sizes are
/// full extents; positions are the centre of the base, so a prop stands on the floor at y 0.
/// </summary>
public static class PropLook
{
    public static readonly Color BarrelColor = Color.FromHex("#E0462C");
    public static readonly Color CoinColor = Color.FromHex("#FFC83D");

    /// <summary>The place the level is drawn in: cover, walls, crates and the route take its colours.</summary>
    private static PlaceLook Palette => PlaceLook.Current(EngineContext.Current);

    /// <summary>A darker strip along a run path, a little above the floor, so the route reads.</summary>
    public static void Route(IReadOnlyList<Vector3> points)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var d = b - a;
            var length = d.Length();
            if (length < 0.01f) continue;
            var go = new GameObject("Route") { Layer = LevelLayers.Default };
            go.Transform.Position = (a + b) / 2 + new Vector3(0, 0.01f, 0);
            go.Transform.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180 / MathF.PI, 0);
            Shapes.Add(go, ShapeKind.Plane, new Vector3(1.4f, 1, length + 1.4f), Palette.Route);
        }
    }

    public static GameObject Cover(PropLayout p) => Block("Cover", p, LevelLayers.Cover, Palette.Cover, trim: Palette.CoverTrim);

    /// <summary>The player's own block at a stop: sandbag grey-blue, apart from the enemies' green cover.</summary>
    public static GameObject PlayerCover(PropLayout p) => Block("PlayerCover", p, LevelLayers.Cover, Color.FromHex("#7F93A8"), trim: Color.FromHex("#5C6E82"));

    public static GameObject Wall(PropLayout p) => Block("Wall", p, LevelLayers.Default, Palette.Wall, trim: Palette.WallTrim);

    /// <summary>A crate; the part's clearing animation shrinks it away.</summary>
    public static GameObject Neutral(PropLayout p) => Block("Crate", p, LevelLayers.Neutral, Palette.Crate, trim: Palette.CrateTrim);

    /// <summary>A reflecting panel on a dark frame; bullets bounce off it.</summary>
    public static GameObject Mirror(PropLayout p)
    {
        var go = Place("Mirror", p, LevelLayers.Mirror);
        Shapes.Add(go, ShapeKind.Box, p.Size, Color.White, new Vector3(0, p.Size.Y / 2, 0), SurfaceLook.Mirror, shadow: true);
        var frame = Shapes.Child("Frame", go.Transform, Vector3.Zero);
        Shapes.Add(frame, ShapeKind.Box, new Vector3(p.Size.X * 1.2f, 0.15f, p.Size.Z + 0.15f), Color.FromHex("#30343C"), new Vector3(0, p.Size.Y, 0));
        Collide(go, p.Size);
        return go;
    }

    /// <summary>A gold coin standing on its edge above the route, turning slowly; picked up within <paramref name="radius"/>.</summary>
    public static SceneCoin Coin(Vector3 at, float radius)
    {
        var go = new GameObject("Coin");
        go.Transform.Position = at + new Vector3(0, LevelCoins.Height, 0);
        var face = Shapes.Child("Face", go.Transform, Vector3.Zero, new Vector3(90, 0, 0));
        Shapes.Add(face, ShapeKind.Cylinder, new Vector3(LevelCoins.Radius * 2, 0.08f, LevelCoins.Radius * 2), CoinColor);
        var rim = Shapes.Child("Rim", face.Transform, Vector3.Zero);
        Shapes.Add(rim, ShapeKind.Cylinder, new Vector3(0.32f, 0.1f, 0.32f), Color.FromHex("#F2A516"));
        go.AddComponent<Rotator>().rotateSpeed = new Vector3(0, 160, 0);
        var coin = go.AddComponent<SceneCoin>();
        coin._collectRadius = radius;
        return coin;
    }

    /// <summary>A red barrel with a yellow stripe, standing upright.</summary>
    public static GameObject Barrel(PropLayout p)
    {
        var go = Place("Barrel", p, LevelLayers.Explodable);
        var diameter = MathF.Max(p.Size.X, p.Size.Z);
        Shapes.Add(go, ShapeKind.Cylinder, new Vector3(diameter, p.Size.Y, diameter), BarrelColor, new Vector3(0, p.Size.Y / 2, 0), shadow: true);
        var stripe = Shapes.Child("Stripe", go.Transform, Vector3.Zero);
        Shapes.Add(stripe, ShapeKind.Cylinder, new Vector3(diameter * 1.03f, 0.12f, diameter * 1.03f), Color.FromHex("#FFD23D"), new Vector3(0, p.Size.Y * 0.62f, 0));
        Collide(go, new Vector3(diameter, p.Size.Y, diameter));
        return go;
    }

    private static GameObject Block(string name, PropLayout p, int layer, Color color, Color trim)
    {
        var go = Place(name, p, layer);
        Shapes.Add(go, ShapeKind.Box, p.Size, color, new Vector3(0, p.Size.Y / 2, 0), shadow: true);
        var top = Shapes.Child("Top", go.Transform, Vector3.Zero);
        Shapes.Add(top, ShapeKind.Box, new Vector3(p.Size.X + 0.04f, 0.08f, p.Size.Z + 0.04f), trim, new Vector3(0, p.Size.Y - 0.04f, 0));
        Collide(go, p.Size);
        return go;
    }

    private static GameObject Place(string name, PropLayout p, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = p.At;
        go.Transform.EulerAngles = new Vector3(0, p.Yaw, 0);
        return go;
    }

    private static void Collide(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
    }
}
