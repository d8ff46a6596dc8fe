namespace Fuzz;

/// <summary>
/// The fuzz's own stand-in for the game's range table of the configuration records: what a level
/// can be played with (finite numbers; positive speeds, radii and health; counts from 1; a pause
/// between bursts). Bounds are wide on purpose: only nonsense falls outside. Once the game checks
/// its records itself, the config target should ask the game's table instead.
/// </summary>
internal static class PlayableRanges
{
    public const int MaxRecords = 10_000;

    /// <summary>"record.field = value" of the first number out of range, or none.</summary>
    public static string? FirstOutOfRange(GameConfigs configs)
    {
        string? At(string record, string field, double value, double min, double max, bool minOpen = false) =>
            double.IsFinite(value) && (minOpen ? value > min : value >= min) && value <= max ? null : $"{record}.{field} = {value:R}";

        if (configs.CommonConfigs?.CameraConfig is { } camera && At("CameraConfig", "CamHeight", camera.CamHeight, -100, 100) is { } c) return c;
        var shooters = configs.ShootersCollectionConfig?.Shooters ?? [];
        var bullets = configs.BulletsCollectionConfig?.Bullets ?? [];
        var explodables = configs.ExplodablesCollectionConfig?.Explodables ?? [];
        if (shooters.Count + bullets.Count + explodables.Count > MaxRecords) return $"{shooters.Count + bullets.Count + explodables.Count} records";
        foreach (var s in shooters)
        {
            if (s == null) continue;
            var id = "shooter " + s.Id;
            var bad = At(id, "HP", s.HP, 0, 1_000_000, minOpen: true)
                      ?? At(id, "MinBulletsInSequence", s.MinBulletsInSequence, 1, 1000)
                      ?? At(id, "MaxBulletsInSequence", s.MaxBulletsInSequence, Math.Max(1, s.MinBulletsInSequence), 1000)
                      ?? At(id, "DelayBetweenBulletsInSequence", s.DelayBetweenBulletsInSequence, 0, 3600)
                      ?? At(id, "AdditionalRandomDelayBetweenBulletsInSequence", s.AdditionalRandomDelayBetweenBulletsInSequence, 0, 3600)
                      ?? At(id, "DelayBetweenShootSequences", s.DelayBetweenShootSequences, 0, 3600, minOpen: true)
                      ?? At(id, "AdditionalRandomDelayBetweenShootSequences", s.AdditionalRandomDelayBetweenShootSequences, 0, 3600)
                      ?? At(id, "MoveSpeed", s.MoveSpeed, 0, 1000)
                      ?? At(id, "AimRandomRadius", s.AimRandomRadius, 0, 1000);
            if (bad != null) return bad;
        }
        foreach (var b in bullets)
        {
            if (b == null) continue;
            var id = "bullet " + b.Id;
            var bad = At(id, "MaxDistance", b.MaxDistance, 0, 10_000, minOpen: true)
                      ?? At(id, "Speed", b.Speed, 0, 10_000, minOpen: true)
                      ?? At(id, "Damage", b.Damage, 0, 1_000_000)
                      ?? At(id, "Radius", b.Radius, 0, 100, minOpen: true)
                      ?? At(id, "TraceLength", b.TraceLength, 0, 100)
                      ?? At(id, "TraceStartW", b.TraceStartW, 0, 100)
                      ?? At(id, "TraceEndW", b.TraceEndW, 0, 100);
            if (bad != null) return bad;
        }
        foreach (var e in explodables)
        {
            if (e == null) continue;
            var id = "explodable " + e.Id;
            var bad = At(id, "DamageRadius", e.DamageRadius, 0, 100) ?? At(id, "Damage", e.Damage, 0, 1_000_000);
            if (bad != null) return bad;
        }
        return null;
    }
}
