using System.Numerics;
using Engine;

/// <summary>
/// The look of one <see cref="LevelPlace"/>: sky and haze, light, the floor and its markings, the
/// colours of the level's own props (cover, walls, crates) and of the scenery beside the floor.
/// The haze colour stands in for fog: the far skyline is drawn flat in it, so the distance fades
/// into the sky without a fog pass in the renderer. The light keeps close to white (the mood is in
/// the sky, ambient and scenery), so a character's colours, a bought skin's above all, read as
/// themselves in every place.
/// </summary>
public sealed record PlaceLook(
    string Place,
    Color Sky,
    Color Haze,
    Color Ambient,
    Color LightColor,
    float LightIntensity,
    Vector3 LightDirection,
    Color Floor,
    Color Route,
    Color Marking,
    Color Cover,
    Color CoverTrim,
    Color Wall,
    Color WallTrim,
    Color Crate,
    Color CrateTrim,
    Color[] Buildings,
    Color Window,
    bool Night)
{
    /// <summary>Rooftop by day: sand-coloured roof under a clear sky, the towers of the city around.</summary>
    public static readonly PlaceLook Rooftop = new(LevelPlace.Rooftop,
        Sky: Color.FromHex("#9FD3F0"), Haze: Color.FromHex("#BFDCEB"),
        Ambient: new Color(0.5f, 0.5f, 0.55f), LightColor: Color.White, LightIntensity: 0.9f, LightDirection: new Vector3(0.35f, -1f, 0.55f),
        Floor: Color.FromHex("#D8C39A"), Route: Color.FromHex("#BFA57A"), Marking: Color.FromHex("#A8916A"),
        Cover: Color.FromHex("#7C8A5A"), CoverTrim: Color.FromHex("#5E6B42"),
        Wall: Color.FromHex("#9AA3AD"), WallTrim: Color.FromHex("#7D858E"),
        Crate: Color.FromHex("#B88A52"), CrateTrim: Color.FromHex("#8C6536"),
        Buildings: [Color.FromHex("#C9CED6"), Color.FromHex("#A9B4C2"), Color.FromHex("#D6C8B4")],
        Window: Color.FromHex("#7FA6C4"), Night: false);

    /// <summary>A street at dusk: asphalt with lane marks, brick fronts, a low orange sun and lamps coming on.</summary>
    public static readonly PlaceLook Street = new(LevelPlace.Street,
        Sky: Color.FromHex("#F0A071"), Haze: Color.FromHex("#D98A78"),
        Ambient: new Color(0.46f, 0.42f, 0.46f), LightColor: Color.FromHex("#FFE8D0"), LightIntensity: 0.85f, LightDirection: new Vector3(-0.75f, -0.55f, 0.6f),
        Floor: Color.FromHex("#4C4B55"), Route: Color.FromHex("#5D5C68"), Marking: Color.FromHex("#E8E2D0"),
        Cover: Color.FromHex("#B4ADA2"), CoverTrim: Color.FromHex("#D9A23A"),
        Wall: Color.FromHex("#8A7F7A"), WallTrim: Color.FromHex("#6C625E"),
        Crate: Color.FromHex("#C79C63"), CrateTrim: Color.FromHex("#93703F"),
        Buildings: [Color.FromHex("#8E5546"), Color.FromHex("#6E5A70"), Color.FromHex("#9A7A5C")],
        Window: Color.FromHex("#FFD27A"), Night: false);

    /// <summary>Docks on an overcast day: a concrete quay between the water, containers stacked on one side, cranes on the other.</summary>
    public static readonly PlaceLook Docks = new(LevelPlace.Docks,
        Sky: Color.FromHex("#B7C7D2"), Haze: Color.FromHex("#A7B9C6"),
        Ambient: new Color(0.52f, 0.54f, 0.58f), LightColor: Color.FromHex("#F2F5FF"), LightIntensity: 0.75f, LightDirection: new Vector3(0.2f, -1f, 0.3f),
        Floor: Color.FromHex("#8F959B"), Route: Color.FromHex("#7B8188"), Marking: Color.FromHex("#E5C02E"),
        Cover: Color.FromHex("#3F6F8E"), CoverTrim: Color.FromHex("#2C5069"),
        Wall: Color.FromHex("#6F7882"), WallTrim: Color.FromHex("#58606A"),
        Crate: Color.FromHex("#A97D4E"), CrateTrim: Color.FromHex("#7D5A33"),
        Buildings: [Color.FromHex("#C2452F"), Color.FromHex("#2F6DA8"), Color.FromHex("#3E8B57"), Color.FromHex("#D98A2B")],
        Window: Color.FromHex("#DCE6EE"), Night: false);

    /// <summary>A yard at night: dark gravel under moonlight, chain fences, floodlights and lit warehouse windows.</summary>
    public static readonly PlaceLook Yard = new(LevelPlace.Yard,
        Sky: Color.FromHex("#131A2D"), Haze: Color.FromHex("#222C45"),
        Ambient: new Color(0.36f, 0.36f, 0.4f), LightColor: Color.FromHex("#EEF0FF"), LightIntensity: 0.75f, LightDirection: new Vector3(0.5f, -1f, 0.35f),
        Floor: Color.FromHex("#4A463F"), Route: Color.FromHex("#5E584B"), Marking: Color.FromHex("#413E38"),
        Cover: Color.FromHex("#5B7A52"), CoverTrim: Color.FromHex("#3E5638"),
        Wall: Color.FromHex("#5E6673"), WallTrim: Color.FromHex("#484F5A"),
        Crate: Color.FromHex("#9A774C"), CrateTrim: Color.FromHex("#6E5333"),
        Buildings: [Color.FromHex("#3A4150"), Color.FromHex("#45404A"), Color.FromHex("#2F3846")],
        Window: Color.FromHex("#FFE08A"), Night: true);

    public static readonly IReadOnlyList<PlaceLook> All = [Rooftop, Street, Docks, Yard];

    /// <summary>The look of <paramref name="place"/>; an unknown one (the loader refuses those) is the rooftop.</summary>
    public static PlaceLook Of(string? place)
    {
        foreach (var look in All)
            if (string.Equals(look.Place, place, StringComparison.Ordinal)) return look;
        return Rooftop;
    }

    /// <summary>
    /// The place the scene being built is drawn in: props made after <see cref="Apply"/> take its
    /// colours. Kept per engine, like the render settings it goes with.
    /// </summary>
    public static PlaceLook Current(EngineContext engine) => engine.GetService(_ => new Holder()).Look;

    /// <summary>Sets the sky, ambient and light of <paramref name="engine"/>'s world to this place and makes it current.</summary>
    public GameObject Apply(EngineContext engine)
    {
        engine.GetService(_ => new Holder()).Look = this;
        var render = engine.GetService<RenderSettings>();
        render.Background = Sky;
        render.Ambient = Ambient;
        var light = new GameObject("Light");
        light.Transform.Forward = LightDirection;
        var sun = light.AddComponent<DirectionalLight>();
        sun.Color = LightColor;
        sun.Intensity = LightIntensity;
        return light;
    }

    private sealed class Holder
    {
        public PlaceLook Look = Rooftop;
    }
}
