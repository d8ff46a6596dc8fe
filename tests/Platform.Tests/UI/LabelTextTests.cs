using Engine;

namespace Platform.Tests.UI;

public class LabelTextTests
{
    [Fact]
    public void TextFromABufferReadsAsAStringAndItsVersionMovesOnlyWhenTheTextReadsDifferently()
    {
        using var host = new HeadlessHost();
        var label = new GameObject("Label").AddComponent<Label>();
        var versions = new List<int> { label.TextVersion };
        void Step(Action change, string reads, bool moved)
        {
            change();
            Assert.Equal(reads, label.Text);
            Assert.Equal(reads, label.TextSpan.ToString());
            Assert.True((label.TextVersion != versions[^1]) == moved, $"\"{reads}\": version {versions[^1]} -> {label.TextVersion}");
            versions.Add(label.TextVersion);
        }

        Step(() => label.SetText("1:00"), "1:00", moved: true);
        Step(() => label.SetText("1:00".ToCharArray()), "1:00", moved: false);
        Step(() => label.Text = "1:00", "1:00", moved: false);
        Step(() => label.SetText("0:59 left"), "0:59 left", moved: true);
        // A shorter text reuses the buffer and leaves nothing of the longer one behind.
        Step(() => label.SetText("0:58"), "0:58", moved: true);
        Step(() => label.Text = "Ready", "Ready", moved: true);
        Step(() => label.SetText("Ready"), "Ready", moved: false);
        Step(() => label.SetText(""), "", moved: true);
        Step(() => label.Text = null!, "", moved: false);
    }

    [Fact]
    public void ABufferedTextBecomesAStringOnceAndChangingItMakesNoGarbage()
    {
        using var host = new HeadlessHost();
        var label = new GameObject("Label").AddComponent<Label>();
        label.SetText("0:00");
        Span<char> text = stackalloc char[8];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 0; s < 1000; s++)
        {
            s.TryFormat(text, out var written);
            label.SetText(text[..written]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(label.Text, label.Text);
        Assert.Equal("999", label.Text);
    }
}
