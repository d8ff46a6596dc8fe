using System.Diagnostics;
using System.Globalization;

namespace App;

/// <summary>
/// For a headless autoplay run of many levels: after every hundred levels one line with that
/// hundred's wall time and frames per level, the managed heap after a full collection and the
/// process's peak resident memory, so a run of a thousand levels shows whether anything grows.
/// </summary>
internal sealed class SoakReport
{
    public const int Block = 100;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _blockStart;
    private long _framesAtStart;
    private int _levels;

    /// <summary>Call once per level ended, with the frames the run has taken so far.</summary>
    public string? LevelDone(long frames)
    {
        _levels++;
        if (_levels % Block != 0) return null;
        var now = _clock.Elapsed.TotalMilliseconds;
        var perLevel = (now - _blockStart) / Block;
        var framesPerLevel = (frames - _framesAtStart) / (double)Block;
        var perFrameUs = (now - _blockStart) * 1000 / Math.Max(1, frames - _framesAtStart);
        _blockStart = now;
        _framesAtStart = frames;
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"soak: levels {_levels - Block + 1}-{_levels}: {perLevel:0.0} ms a level ({framesPerLevel:0} frames, {perFrameUs:0.0} us a frame), managed heap {heap / 1048576.0:0.0} MB, peak RSS {self.PeakWorkingSet64 / 1048576.0:0.0} MB");
    }
}
