using Engine;

namespace Platform.Tests.Core;

public class EngineLogTests
{
    [Fact]
    public void MessagesCarryTextStackTraceAndTypeAndArePrinted()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var log = new EngineLog { Output = output, ErrorOutput = errors };
        var seen = new List<(string Text, string Stack, LogType Type)>();
        log.MessageReceived += (text, stack, type) => seen.Add((text, stack, type));

        log.Log("info");
        log.LogWarning(42);
        log.LogError(null);
        Exception thrown;
        try { throw new InvalidOperationException("outer", new FormatException("inner")); }
        catch (Exception e) { thrown = e; }
        log.LogException(thrown);

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, seen.Select(m => m.Type));
        Assert.Equal(new[] { "info", "42", "Null", "InvalidOperationException: outer" }, seen.Select(m => m.Text));
        Assert.All(seen.Take(3), m => Assert.Contains(nameof(MessagesCarryTextStackTraceAndTypeAndArePrinted), m.Stack));
        Assert.DoesNotContain("EngineLog.Log", seen[0].Stack);
        Assert.Equal(ApplicationInfo.StackTraceOf(thrown), seen[3].Stack);
        Assert.Contains(nameof(MessagesCarryTextStackTraceAndTypeAndArePrinted), seen[3].Stack);

        Assert.Equal("[Log] info" + Environment.NewLine, output.ToString());
        var err = errors.ToString();
        Assert.Contains("[Warning] 42", err);
        Assert.Contains("[Error] Null", err);
        Assert.Contains("[Exception] InvalidOperationException: outer", err);

        output.GetStringBuilder().Clear();
        log.PrintToConsole = false;
        log.Log("quiet");
        Assert.Equal("", output.ToString());
        Assert.Equal("quiet", seen[^1].Text);
    }

    [Fact]
    public void AFailingListenerStopsNeitherOthersNorTheWriter()
    {
        var log = new EngineLog { PrintToConsole = false, ErrorOutput = new StringWriter() };
        var reached = 0;
        log.MessageReceived += (_, _, _) => throw new InvalidOperationException("listener broke");
        log.MessageReceived += (_, _, _) => reached++;
        log.LogError("e");
        Assert.Equal(1, reached);
        Assert.Contains("listener broke", log.ErrorOutput.ToString());
    }

    [Fact]
    public void StackTraceOfAnErrorNeverThrownIsEmpty() =>
        Assert.Equal("", ApplicationInfo.StackTraceOf(new Exception("never thrown")));
}
