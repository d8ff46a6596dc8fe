using System.Numerics;
using Engine;

/// <summary>
/// The floor of a level and the scenery around it, in the look of its place: markings on the
/// floor, buildings down both sides (windows lit at night and dusk), the props that tell the place
/// (water tanks on the rooftop, street lamps, containers and cranes at the docks, fences and
/// floodlights in the yard) and a skyline fading into the haze at the far end.
///
/// The scenery is only looked at: it has no colliders, so no shot, walk or camera rule meets it,
/// and it is placed by its own fixed-seed source, never the engine's, so seeded runs repeat as
/// before. It stands beside the floor (whose half width is <c>width / 2</c>) and along its whole
/// length, from z -10 to <c>length - 10</c>, as the floor is laid.
/// </summary>
public static class PlaceScenery
{
    /// <summary>The floor starts this far behind the player's start.</summary>
    public const float FloorBehind = 10;

    /// <summary>Builds the floor and the scenery of <paramref name="look"/>; the floor is returned (it carries the floor's collider).</summary>
    public static GameObject Build(PlaceLook look, float length, float width)
    {
        var floor = new GameObject("Floor") { Layer = LevelLayers.Default };
        floor.Transform.Position = new Vector3(0, 0, length / 2 - FloorBehind);
        Shapes.Add(floor, ShapeKind.Plane, new Vector3(width, 1, length), look.Floor);
        floor.AddComponent<BoxCollider>().Size = new Vector3(width, 0.02f, length);

        var root = new GameObject("Scenery");
        var set = new Set(root.Transform, new RandomSource(17 + (int)length), look, length, width);
        switch (look.Place)
        {
            case LevelPlace.Street: Street(set); break;
            case LevelPlace.Docks: Docks(set); break;
            case LevelPlace.Yard: Yard(set); break;
            default: Rooftop(set); break;
        }
        Skyline(set);
        return floor;
    }

    /// <summary>What one place's builders share: where the floor lies, the palette and the seeded source.</summary>
    private sealed class Set(Transform root, RandomSource random, PlaceLook look, float length, float width)
    {
        public readonly PlaceLook Look = look;
        public readonly float Half = width / 2, Start = -FloorBehind, End = length - FloorBehind;
        public float Range(float min, float max) => random.Range(min, max);
        public int Pick(int count) => random.Range(0, count);

        public void Box(Vector3 centre, Vector3 size, Color color, SurfaceLook surface = SurfaceLook.Matte) =>
            Shapes.Part("Scenery", root, centre, ShapeKind.Box, size, color, look: surface);

        public void Plane(Vector3 centre, Vector3 size, Color color, SurfaceLook surface = SurfaceLook.Matte) =>
            Shapes.Part("Scenery", root, centre, ShapeKind.Plane, size, color, look: surface);

        public void Cylinder(Vector3 centre, Vector3 size, Color color, SurfaceLook surface = SurfaceLook.Matte) =>
            Shapes.Part("Scenery", root, centre, ShapeKind.Cylinder, size, color, look: surface);

        /// <summary>A vertical face across X at <paramref name="centre"/>, facing along Z (both ways: faces are not culled).</summary>
        public void FaceZ(Vector3 centre, float width, float height, Color color, SurfaceLook surface = SurfaceLook.Matte) =>
            Shapes.Add(Shapes.Child("Scenery", root, centre, new Vector3(90, 0, 0)), ShapeKind.Plane, new Vector3(width, 1, height), color, look: surface);

        /// <summary>A vertical face along Z at <paramref name="centre"/>, facing across X.</summary>
        public void FaceX(Vector3 centre, float along, float height, Color color, SurfaceLook surface = SurfaceLook.Matte) =>
            Shapes.Add(Shapes.Child("Scenery", root, centre, new Vector3(0, 0, 90)), ShapeKind.Plane, new Vector3(height, 1, along), color, look: surface);

        /// <summary>
        /// A block beside the route as the route sees it: the side facing the floor, the end facing
        /// the way in and, when it is low enough to be seen, the top. The hidden sides are left out:
        /// the software renderer pays for every pixel of a face, seen or not, and big blocks are
        /// most of the scenery's pixels.
        /// </summary>
        public void Block(Vector3 centre, Vector3 size, Color color)
        {
            var side = MathF.Sign(centre.X);
            FaceX(centre - new Vector3(side * size.X / 2, 0, 0), size.Z, size.Y, color);
            FaceZ(centre - new Vector3(0, 0, size.Z / 2), size.X, size.Y, color);
            var top = centre.Y + size.Y / 2;
            if (top < SeenTopBelow) Plane(new Vector3(centre.X, top, centre.Z), new Vector3(size.X, 1, size.Z), Color.Lerp(color, Color.Black, 0.15f));
        }

        /// <summary>
        /// A building whose face towards the floor stands at <paramref name="faceX"/> (its sign is the
        /// side), <paramref name="baseY"/> to <paramref name="top"/> high, with rows of windows on that
        /// face; at night (or in <paramref name="litShare"/> of the rows) they glow, unlit.
        /// </summary>
        public void Building(float faceX, float z, float along, float deep, float baseY, float top, Color color, float litShare)
        {
            var side = MathF.Sign(faceX);
            var height = top - baseY;
            Block(new Vector3(faceX + side * deep / 2, baseY + height / 2, z), new Vector3(deep, height, along), color);
            var rows = Math.Min(4, (int)(height / 3.2f));
            var glass = Color.Lerp(color, Look.Window, 0.5f);
            for (var i = 0; i < rows; i++)
            {
                var y = top - 2 - i * 3.2f;
                if (y < 1.2f) break;
                // By day the windows are glass; at dusk some rows are lit, at night all.
                var lit = Look.Night || (litShare > 0 && random.Value < litShare);
                FaceX(new Vector3(faceX - side * 0.03f, y, z), along * 0.8f, 1.1f,
                    lit ? Look.Window : litShare > 0 ? Color.Lerp(color, Color.Black, 0.45f) : glass, lit ? SurfaceLook.Unlit : SurfaceLook.Matte);
            }
        }
    }

    /// <summary>Tops below this height are seen from the route's cameras (about 3 units up), so blocks this low show theirs.</summary>
    private const float SeenTopBelow = 4.5f;

    private static void Rooftop(Set s)
    {
        var parapet = Color.Lerp(s.Look.Floor, Color.Black, 0.2f);
        for (var side = -1; side <= 1; side += 2)
            s.Box(new Vector3(side * (s.Half + 0.2f), 0.3f, (s.Start + s.End) / 2), new Vector3(0.4f, 0.6f, s.End - s.Start), parapet);
        // Tar seams across the roof.
        for (var z = s.Start + 6; z < s.End; z += 9) s.Plane(new Vector3(0, 0.005f, z), new Vector3(s.Half * 2, 1, 0.18f), s.Look.Marking);
        // The neighbouring blocks: lower roofs close by, towers further out.
        for (var side = -1; side <= 1; side += 2)
            for (var z = s.Start + s.Range(0, 6); z < s.End + 20; z += s.Range(11, 15))
            {
                var tower = s.Pick(3) == 0;
                s.Building(side * (s.Half + (tower ? 9 : 3.5f)), z, s.Range(7, 10), 8, -10, tower ? s.Range(10, 22) : s.Range(-3, 2),
                    s.Look.Buildings[s.Pick(s.Look.Buildings.Length)], 0);
            }
        // Water tanks on stilts and air vents along the parapet.
        for (var z = s.Start + 8; z < s.End; z += 17)
        {
            var side = s.Pick(2) == 0 ? -1 : 1;
            var x = side * (s.Half - 1.2f);
            s.Box(new Vector3(x, 1.5f, z), new Vector3(0.25f, 3f, 0.25f), Color.FromHex("#5A5048"));
            s.Cylinder(new Vector3(x, 3.8f, z), new Vector3(1.8f, 1.8f, 1.8f), Color.FromHex("#8C6A4A"));
            s.Box(new Vector3(-x, 0.4f, z + 6), new Vector3(1.2f, 0.8f, 1.2f), Color.FromHex("#B8BEC6"));
        }
    }

    private static void Street(Set s)
    {
        var walk = Color.FromHex("#8F8A84");
        var mid = (s.Start + s.End) / 2;
        var along = s.End - s.Start;
        for (var side = -1; side <= 1; side += 2)
        {
            // Pavements with their kerbs beside the road, and the lane lines on it.
            s.Plane(new Vector3(side * (s.Half + 1.5f), 0.16f, mid), new Vector3(3, 1, along), walk);
            s.Box(new Vector3(side * (s.Half + 0.08f), 0.09f, mid), new Vector3(0.16f, 0.18f, along), Color.FromHex("#B5B0A8"));
            s.Plane(new Vector3(side * (s.Half - 0.5f), 0.006f, mid), new Vector3(0.15f, 1, along), s.Look.Marking);
            for (var z = s.Start + 2; z < s.End; z += 7) s.Plane(new Vector3(side * s.Half * 0.5f, 0.006f, z), new Vector3(0.15f, 1, 2.5f), s.Look.Marking);
            // House fronts along the pavement, some windows lit already.
            for (var z = s.Start + s.Range(0, 4); z < s.End + 20; z += s.Range(9, 12))
                s.Building(side * (s.Half + 3), z, s.Range(7.5f, 9), 6, 0, s.Range(8, 16), s.Look.Buildings[s.Pick(s.Look.Buildings.Length)], 0.45f);
        }
        // Street lamps on the pavements, one side then the other, their heads glowing.
        var lampSide = 1;
        for (var z = s.Start + 5; z < s.End; z += 13, lampSide = -lampSide)
        {
            var x = lampSide * (s.Half + 0.7f);
            s.Box(new Vector3(x, 2.2f, z), new Vector3(0.16f, 4.4f, 0.16f), Color.FromHex("#2E3036"));
            s.Box(new Vector3(x - lampSide * 0.6f, 4.35f, z), new Vector3(1.3f, 0.12f, 0.16f), Color.FromHex("#2E3036"));
            s.Box(new Vector3(x - lampSide * 1.15f, 4.2f, z), new Vector3(0.5f, 0.18f, 0.32f), Color.FromHex("#FFE3A0"), SurfaceLook.Unlit);
        }
    }

    private static void Docks(Set s)
    {
        var mid = (s.Start + s.End) / 2;
        var along = s.End - s.Start;
        var water = Color.FromHex("#2B5A73");
        for (var side = -1; side <= 1; side += 2)
        {
            // The quay's edge down to the water, the water itself and the yellow safety lines.
            s.FaceX(new Vector3(side * s.Half, -0.7f, mid), along, 1.4f, Color.FromHex("#6C7177"));
            s.Plane(new Vector3(side * (s.Half + 30), -1.1f, mid + 20), new Vector3(60, 1, along + 80), water);
            s.Plane(new Vector3(side * (s.Half - 0.6f), 0.006f, mid), new Vector3(0.22f, 1, along), s.Look.Marking);
        }
        s.Plane(new Vector3(0, -1.1f, s.End + 30), new Vector3(s.Half * 2, 1, 60), water);
        // Slab seams across the quay.
        for (var z = s.Start + 4; z < s.End; z += 8) s.Plane(new Vector3(0, 0.005f, z), new Vector3(s.Half * 2, 1, 0.1f), Color.FromHex("#767B81"));
        // Stacked containers on a pier to the left, bollards along the right edge. Thin posts are
        // boxes: a round one costs four times the triangles and reads the same at this size.
        for (var z = s.Start + s.Range(0, 4); z < s.End + 10; z += 6.6f)
        {
            var stack = 1 + s.Pick(3);
            for (var k = 0; k < stack; k++)
                s.Block(new Vector3(-(s.Half + 4.5f) + s.Range(-0.3f, 0.3f), 1.3f + k * 2.6f, z), new Vector3(2.5f, 2.55f, 6.1f),
                    s.Look.Buildings[s.Pick(s.Look.Buildings.Length)]);
        }
        s.Plane(new Vector3(-(s.Half + 4.5f), 0, mid + 5), new Vector3(7, 1, along + 10), Color.FromHex("#6C7177"));
        for (var z = s.Start + 3; z < s.End; z += 9)
            s.Box(new Vector3(s.Half - 0.5f, 0.35f, z), new Vector3(0.4f, 0.7f, 0.4f), Color.FromHex("#2F3338"));
        // Gantry cranes over the water on the right: two legs, the beam and a boom reaching out.
        var crane = Color.FromHex("#E2A02A");
        for (var z = s.Start + 18; z < s.End + 10; z += 30)
        {
            var x = s.Half + 6;
            s.Box(new Vector3(x, 7, z - 3), new Vector3(0.8f, 16, 0.8f), crane);
            s.Box(new Vector3(x, 7, z + 3), new Vector3(0.8f, 16, 0.8f), crane);
            s.Box(new Vector3(x, 15.2f, z), new Vector3(1.2f, 1.2f, 7.6f), crane);
            s.Box(new Vector3(x - 6, 14.6f, z), new Vector3(22, 0.8f, 1f), crane);
            s.Box(new Vector3(x - 5, 13.6f, z), new Vector3(1.6f, 1.2f, 1.6f), Color.FromHex("#3A3F46"));
        }
    }

    private static void Yard(Set s)
    {
        var mid = (s.Start + s.End) / 2;
        var along = s.End - s.Start;
        var metal = Color.FromHex("#7A8290");
        // Darker patches in the gravel.
        for (var z = s.Start + 5; z < s.End; z += 11)
            s.Plane(new Vector3(s.Range(-s.Half + 2, s.Half - 2), 0.005f, z), new Vector3(s.Range(1.5f, 3), 1, s.Range(1.5f, 3)), s.Look.Marking);
        for (var side = -1; side <= 1; side += 2)
        {
            // A chain fence along each edge: posts and rails, a wire top.
            var x = side * (s.Half + 0.3f);
            for (var z = s.Start; z < s.End; z += 5) s.Box(new Vector3(x, 1.1f, z), new Vector3(0.1f, 2.2f, 0.1f), metal);
            s.Box(new Vector3(x, 2.15f, mid), new Vector3(0.06f, 0.06f, along), metal);
            s.Box(new Vector3(x, 1.2f, mid), new Vector3(0.04f, 0.04f, along), metal);
            s.Box(new Vector3(x, 2.45f, mid), new Vector3(0.03f, 0.3f, along), Color.FromHex("#5C6370"));
            // Warehouses behind the fences, every window lit.
            for (var z = s.Start + s.Range(0, 6); z < s.End + 20; z += s.Range(13, 17))
                s.Building(side * (s.Half + 5), z, s.Range(10, 13), 10, 0, s.Range(6, 10), s.Look.Buildings[s.Pick(s.Look.Buildings.Length)], 1);
        }
        // Floodlights on tall poles, each throwing a pale pool on the ground.
        var lampSide = -1;
        for (var z = s.Start + 8; z < s.End; z += 19, lampSide = -lampSide)
        {
            var x = lampSide * (s.Half - 0.4f);
            s.Box(new Vector3(x, 3.5f, z), new Vector3(0.2f, 7, 0.2f), Color.FromHex("#3A3F48"));
            s.Box(new Vector3(x - lampSide * 0.3f, 7, z), new Vector3(0.7f, 0.35f, 0.5f), Color.FromHex("#F4F1D8"), SurfaceLook.Unlit);
            s.Cylinder(new Vector3(x - lampSide * 2.5f, 0.004f, z), new Vector3(6, 0.004f, 6), Color.Lerp(s.Look.Floor, Color.FromHex("#E8E0B8"), 0.25f), SurfaceLook.Unlit);
        }
    }

    /// <summary>Tower blocks far past the end, drawn flat in the haze, so the distance fades into the sky.</summary>
    private static void Skyline(Set s)
    {
        var near = Color.Lerp(s.Look.Haze, s.Look.Buildings[0], 0.3f);
        for (var x = -60f; x <= 60; x += s.Range(9, 14))
        {
            var height = s.Range(12, 34);
            var far = s.Pick(2) == 0;
            s.FaceZ(new Vector3(x, height / 2 - 2, s.End + (far ? 70 : 45)), s.Range(8, 12), height, far ? s.Look.Haze : near, SurfaceLook.Unlit);
        }
    }
}
