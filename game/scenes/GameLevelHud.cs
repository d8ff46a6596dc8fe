using Engine;

/// <summary>
/// The level's counters: coins follow the coins model, kills follow the session's count, and the
/// progress bar fills over the fights of the layout, however many it has, up to the whole bar
/// once the last fight is cleared. The low-health warning is told when a fight is on.
/// </summary>
public sealed class GameLevelHud : Component
{
    /// <summary>Steps of 0.3 the progress bar counts for a whole level: the cleared level fills it all.</summary>
    private const float BarSteps = 1 / 0.3f;

    internal GameLogic? _logic;
    internal CoinsCounterUI? _coins;
    internal KillsCounterUI? _kills;
    internal LevelProgressUI? _progress;
    internal List<LevelPart> _parts = new();
    internal PlayerHealthUI? _health;
    private int _shownKills = -1;

    protected override void Start()
    {
        if (_health != null) _health.InFight = AnyFighting;
        if (GameObject.FindObjectOfType<PlayerModelService>() is { CoinsModel: not null } models) _coins?.Show(models);
        _kills?.Show();
        _progress?.Show();
    }

    protected override void Update()
    {
        if (_logic == null || _logic.EnemyKills == _shownKills) return;
        _shownKills = _logic.EnemyKills;
        _kills?.UpdateCounter(_shownKills);
        if (_progress == null) return;
        // Steps are the cleared fights; the running one adds the share of its enemies down.
        var step = 0;
        while (step < _parts.Count && _parts[step].CountAliveEnemies == 0 && _parts[step]._enemyControllers.Count > 0) step++;
        for (var i = 0; i < step && i < (_progress._steps_done?.Length ?? 0); i++) _progress.MakeDone(i);
        var share = step < _parts.Count && _parts[step]._enemyControllers.Count > 0
            ? 1f - _parts[step].CountAliveEnemies / (float)_parts[step]._enemyControllers.Count
            : 0f;
        // Spread the layout's fights over the whole bar.
        var done = _parts.Count == 0 ? 0 : (step + share) * BarSteps / _parts.Count;
        var whole = (int)MathF.Floor(done);
        _progress.SetProgtess(whole, done - whole);
    }

    private bool AnyFighting()
    {
        foreach (var part in _parts)
            if (part.IsFighting) return true;
        return false;
    }
}
