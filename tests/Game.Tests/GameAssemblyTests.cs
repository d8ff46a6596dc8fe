namespace Game.Tests;

public class GameAssemblyTests
{
    [Fact]
    public void GameClassesLiveWithoutNamespace() =>
        Assert.All(GameAssembly.Assembly.GetExportedTypes(), t => Assert.Null(t.Namespace));
}
