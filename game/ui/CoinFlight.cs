using System.Numerics;
using Engine;

/// <summary>
/// Coins flying to a counter after a reward is claimed: up to <see cref="MaxCoins"/> coin
/// pictures leave a screen point one after another, arc up and land on the counter in
/// <see cref="FlightSeconds"/> each (real time), the counter giving a small punch as each lands.
/// The pictures are made once and used again.
/// </summary>
internal sealed class CoinFlight : Component
{
    public const int MaxCoins = 8;
    public const float FlightSeconds = 0.6f;
    public const float Stagger = 0.06f;

    internal Canvas? _canvas;
    internal Sprite? _coin;
    internal float _coinSize = 90;

    /// <summary>Seconds each coin flies and between two coins leaving (a screen that waits for the flight sets them shorter).</summary>
    internal float _flightSeconds = FlightSeconds, _stagger = Stagger;

    /// <summary>Where <see cref="Fly(int)"/> sends coins from and to (set in the scene; optional).</summary>
    internal RectTransform? _from, _to;

    private readonly List<Flyer> _flyers = new();
    private RectTransform? _target;

    private sealed class Flyer
    {
        public required Image Image;
        public Vector2 From;
        public float Age = float.PositiveInfinity;
        public float Seconds;
        public bool Live => Age < Seconds;
    }

    /// <summary>Coins in the air now.</summary>
    public int Flying => _flyers.Count(f => f.Live || f.Age < 0);

    /// <summary>Coins that have landed since the last <see cref="Fly"/>.</summary>
    public int Landed { get; private set; }

    /// <summary>Seconds from a <see cref="Fly(Vector2, RectTransform, int)"/> of <paramref name="amount"/> until its last coin lands.</summary>
    public float SecondsFor(int amount) => amount <= 0 ? 0 : _flightSeconds + (Math.Clamp(amount / 10, 1, MaxCoins) - 1) * _stagger;

    /// <summary>Sends coins for <paramref name="amount"/> along the route set in the scene; none set, nothing flies.</summary>
    public void Fly(int amount)
    {
        if (_from != null && _to != null) Fly(_from.ScreenRect.Center, _to, amount);
    }

    /// <summary>Sends coins for <paramref name="amount"/> (one per ten, at least one, at most <see cref="MaxCoins"/>) from a screen point to <paramref name="target"/>.</summary>
    public void Fly(Vector2 fromScreen, RectTransform target, int amount)
    {
        if (_canvas == null || amount <= 0) return;
        _target = target;
        Landed = 0;
        var count = Math.Clamp(amount / 10, 1, MaxCoins);
        var from = _canvas.ScreenToCanvas(fromScreen);
        for (var i = 0; i < count; i++)
        {
            var f = i < _flyers.Count ? _flyers[i] : New();
            f.From = from + new Vector2((i % 3 - 1) * 40, (i % 2) * 30);
            f.Age = -i * _stagger;
            f.Seconds = _flightSeconds;
            f.Image.GameObject.SetActive(false);
        }
        for (var i = count; i < _flyers.Count; i++)
        {
            _flyers[i].Age = float.PositiveInfinity;
            _flyers[i].Image.GameObject.SetActive(false);
        }
    }

    private Flyer New()
    {
        var rt = UiFactory.CreateRect("Flying Coin", this, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(_coinSize, _coinSize));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = _coin;
        image.Color = UiKit.Coin;
        if (_coin != null) image.Color = Color.White;
        image.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        var f = new Flyer { Image = image };
        _flyers.Add(f);
        return f;
    }

    protected override void Update()
    {
        if (_canvas == null || _target == null) return;
        var dt = Engine.Time.UnclampedDeltaTime;
        var to = _canvas.ScreenToCanvas(_target.ScreenRect.Center);
        foreach (var f in _flyers)
        {
            if (float.IsPositiveInfinity(f.Age)) continue;
            f.Age += dt;
            if (f.Age < 0) continue;
            if (f.Age >= f.Seconds)
            {
                f.Age = float.PositiveInfinity;
                f.Image.GameObject.SetActive(false);
                Landed++;
                Punch(_target);
                continue;
            }
            var t = f.Age / f.Seconds;
            var ease = t * t * (3 - 2 * t);
            // An arc: up first, then down onto the counter.
            var p = Vector2.Lerp(f.From, to, ease) + new Vector2(0, 220 * MathF.Sin(t * MathF.PI) * (1 - t));
            f.Image.RectTransform.AnchoredPosition = p;
            f.Image.GameObject.SetActive(true);
        }
    }

    private static void Punch(RectTransform target)
    {
        target.Transform.LocalScale = new Vector3(1.12f, 1.12f, 1);
        target.Transform.TweenLocalScale(Vector3.One, 0.15f);
    }
}
