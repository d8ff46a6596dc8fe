using Engine;

namespace Platform.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void OptionsTakeTheirValuesAndTheRestStaysInOrder()
    {
        var read = new List<string>();
        CommandOption[] table =
        [
            new("--flag", false, "", _ => read.Add("flag")),
            new("--size", true, "", v => read.Add("size " + v)),
            new("--Key:Sub", true, "", v => read.Add("key " + v)) { SettingsStyle = true, JoinedValue = true },
        ];

        var rest = CommandLine.Parse(["a", "--flag", "--size", "3", "--FLAG", "--key__sub", "x", "--size=4", "--KEY:SUB=y=z", "b"], table);

        Assert.Equal(["flag", "size 3", "key x", "key y=z"], read);
        // Plain options keep their case and take no joined value.
        Assert.Equal(["a", "--FLAG", "--size=4", "b"], rest);
    }

    [Fact]
    public void AMissingValueIsTheOptionsOwnError()
    {
        CommandOption[] table =
        [
            new("--size", true, "", _ => { }),
            new("--Key", true, "", _ => { }) { SettingsStyle = true, MissingValue = arg => new InvalidOperationException("no value for " + arg) },
        ];

        Assert.Equal("--size needs a value.", Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--size"], table)).Message);
        Assert.Equal("no value for --key", Assert.Throws<InvalidOperationException>(() => CommandLine.Parse(["--key"], table)).Message);
    }
}
