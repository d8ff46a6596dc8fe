using System.Text;
using Engine;

namespace Fuzz;

/// <summary>
/// A saved configuration collection (the text a download leaves in the prefs store) read at a
/// scene's start-up. Reading never throws: a copy that is not playable is set aside and the
/// built-in copy used. A copy that is taken holds every record, and every number in it lies in
/// the game's own playable ranges (<see cref="ConfigRanges"/>; a copy outside them freezes or breaks the level).
/// </summary>
public sealed class ConfigCollectionTarget : FuzzTarget, IDisposable
{
    private HeadlessHost? _host;

    public override string Name => "config";

    public override string Reader => "RemoteConfigsService.Init (saved configuration collection and records)";

    public override void Run(byte[] input)
    {
        _host ??= new HeadlessHost();
        _host.Engine.MakeCurrent();
        _host.UnhandledErrors.Clear();
        Prefs.SetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY, Encoding.UTF8.GetString(input));
        var holder = new GameObject("RemoteConfigsService");
        try
        {
            var service = holder.AddComponent<RemoteConfigsService>();
            service.Init(applicationUpdated: false);
            if (_host.UnhandledErrors.Count > 0) throw new FuzzFault("the start-up raised " + _host.UnhandledErrors[0].GetType().Name, _host.UnhandledErrors[0]);
            var configs = service.GameConfigs;
            if (configs.CommonConfigs == null || configs.ShootersCollectionConfig == null || configs.BulletsCollectionConfig == null || configs.ExplodablesCollectionConfig == null)
                throw new FuzzFault("a record is missing after the start-up");
            if (Prefs.HasKey(RemoteConfigsService.CONFIG_FROM_PREFS_KEY))
            {
                try
                {
                    ConfigRanges.Check(configs);
                }
                catch (UnplayableConfigException e)
                {
                    throw new FuzzFault("a copy with a value out of range is taken: " + e.Message, e, id: "range");
                }
            }
        }
        finally
        {
            GameObject.DestroyImmediate(holder);
            // The engine lets go of a destroyed component at the end of a frame, as a scene does; without frames
            // a long run grows by 1.6 KB an input until the heap limit ends it.
            _host.Frame(TimeSpan.Zero);
        }
    }

    public void Dispose() => _host?.Dispose();
}
