using Engine;
using Halvorn.GameCore.Serialization;

/// <summary>
/// Paints a character in the player's worn skin: its body shapes take the skin's colour from
/// the built-in table <c>meta/skinColors</c> and change again whenever another skin is worn. A
/// skin without a colour there (the "default" one among them) shows the shapes' own colours.
/// The skin config records carry no colour, so the table lives beside the skin icons.
/// </summary>
/// <remarks>
/// Add it to the character's root. <see cref="BodyShapes"/> names the shapes to paint (empty:
/// every shape under the object, taken at start). The model owner is the one given to
/// <see cref="Init"/>, else the scene's, found at start.
/// </remarks>
public class SkinAppearance : Component
{
    public const string ColorsResource = "meta/skinColors";

    private static readonly JsonDataSerializer s_json = new();

    public List<ShapeRenderer> BodyShapes = new();

    private readonly Dictionary<ShapeRenderer, Color> _ownColours = new();
    private SkinsModel? _skins;
    private Dictionary<string, Color>? _table;

    /// <summary>The skin whose colours are shown.</summary>
    public string? ShownSkinId { get; private set; }

    /// <summary>Follows the skins model of <paramref name="playerModelService"/> from now on.</summary>
    public void Init(PlayerModelService playerModelService)
    {
        Unsubscribe();
        _skins = playerModelService.SkinsModel;
        if (IsActiveAndEnabled) Subscribe();
        Apply(_skins?.ActiveSkinId);
    }

    protected override void Start()
    {
        if (BodyShapes.Count == 0) BodyShapes = GameObject.GetComponentsInChildren<ShapeRenderer>(true);
        foreach (var shape in BodyShapes) _ownColours.TryAdd(shape, shape.Color);
        if (_skins == null && GameObject.FindObjectOfType<PlayerModelService>() is { } models) Init(models);
        else Apply(_skins?.ActiveSkinId);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        if (_skins == null) return;
        _skins.SkinChangedEvent -= Apply;
        _skins.SkinChangedEvent += Apply;
    }

    private void Unsubscribe()
    {
        if (_skins != null) _skins.SkinChangedEvent -= Apply;
    }

    /// <summary>The colour a skin paints the body with, or none to keep the shapes' own.</summary>
    public Color? ColourOf(string? skinId) =>
        skinId != null && Table().TryGetValue(skinId, out var colour) ? colour : null;

    private void Apply(string? skinId)
    {
        ShownSkinId = skinId;
        var colour = ColourOf(skinId);
        foreach (var (shape, own) in _ownColours)
        {
            if (!shape.IsDestroyed) shape.Color = colour ?? own;
        }
    }

    private Dictionary<string, Color> Table()
    {
        if (_table != null) return _table;
        _table = new Dictionary<string, Color>(StringComparer.Ordinal);
        var text = Resources.LoadText(ColorsResource)?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Engine.Log.LogWarning("Skin colours " + ColorsResource + " missing; skins keep the character's colours");
            return _table;
        }
        try
        {
            foreach (var entry in s_json.Deserialize<SkinColorsTable>(text)?.Colors ?? [])
            {
                if (entry.Id != null && entry.Color != null) _table.TryAdd(entry.Id, Color.FromHex(entry.Color));
            }
        }
        catch (Exception e)
        {
            Engine.Log.LogError("Skin colours " + ColorsResource + " unreadable: " + e.Message);
        }
        return _table;
    }
}
