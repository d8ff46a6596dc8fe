using System.Numerics;
using Engine;

/// <summary>
/// Picks up the level's coins as the player runs through them: each frame a coin whose collect
/// radius the player's position is inside (measured on the ground, so height does not matter)
/// is switched off, plays its pick-up effect and sound, and raises <see cref="Collected"/> once.
/// </summary>
public sealed class CoinCollector : Component
{
    internal Transform? _player;
    internal List<SceneCoin> _coins = new();

    /// <summary>Template copied where a coin is picked up (a short burst); optional.</summary>
    internal GameObject? _pickupEffect;

    /// <summary>How long a pick-up effect plays, in seconds.</summary>
    internal const float PickupEffectSeconds = 1f;

    /// <summary>Raised once per coin picked up.</summary>
    public event Action? Collected;

    /// <summary>Coins still lying on the route.</summary>
    public int Remaining => _coins.Count(c => c.GameObject.ActiveSelf);

    /// <summary>
    /// Makes ahead (while the level loads) the pick-up effects that can play at once for a player
    /// running at <paramref name="speed"/>: the coins passed within one effect's time, at the closest
    /// spacing of neighbouring coins.
    /// </summary>
    internal void PrefillEffects(float speed)
    {
        var closest = float.MaxValue;
        for (var i = 1; i < _coins.Count; i++)
        {
            var d = Vector3.Distance(_coins[i - 1].Transform.Position, _coins[i].Transform.Position);
            if (d > 1e-3f) closest = Math.Min(closest, d);
        }
        var count = closest == float.MaxValue ? _coins.Count : (int)Math.Ceiling(Math.Max(0f, speed) * PickupEffectSeconds / closest) + 1;
        CombatEffects.Prefill(_pickupEffect, Math.Min(count, _coins.Count));
    }

    protected override void Update()
    {
        if (_player == null) return;
        var at = _player.Position;
        foreach (var coin in _coins)
        {
            if (!coin.GameObject.ActiveSelf) continue;
            var p = coin.Transform.Position;
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z)) > coin.CollectRadius) continue;
            coin.GameObject.SetActive(false);
            CombatEffects.Spawn(_pickupEffect, p, Quaternion.Identity, PickupEffectSeconds);
            GameSounds.PlayCoin(p);
            Collected?.Invoke();
        }
    }
}
