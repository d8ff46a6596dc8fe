using System.Text.RegularExpressions;
using Engine;

namespace Platform.Tests.Hosting;

public class PerfReportTests
{
    private static readonly Regex s_line = new(
        @"^perf: frames (?<frames>\d+), fps (?<fps>\d+\.\d), bytes/frame (?<bytes>\d+), gc0 \d+, gc1 \d+, gc2 \d+, cpu \d+\.\d%$");

    /// <summary>
    /// Frames after the warm-up that allocate a known amount report it, and frames that allocate
    /// nothing report 0: the report's own readings at either end of the measurement must not count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void ReportsTheBytesItsThreadAllocatesPerFrameAfterTheWarmUp(int bytesPerFrame)
    {
        var keep = new object?[1];
        var report = new PerfReport();
        for (var f = 0; f < PerfReport.WarmUpFrames + 200; f++)
        {
            // Garbage in the warm-up is left out of the figure.
            if (f < PerfReport.WarmUpFrames) keep[0] = new byte[4096];
            else if (bytesPerFrame > 0) keep[0] = new byte[bytesPerFrame - 24];
            report.FrameDone();
        }
        var line = report.Line();
        var m = s_line.Match(line);
        Assert.True(m.Success, line);
        Assert.Equal(PerfReport.WarmUpFrames + 200, int.Parse(m.Groups["frames"].Value));
        Assert.Equal(bytesPerFrame, int.Parse(m.Groups["bytes"].Value));
        // Frames done after the report stopped are not counted.
        report.FrameDone();
        Assert.Equal(line, report.Line());
        GC.KeepAlive(keep);
    }
}
