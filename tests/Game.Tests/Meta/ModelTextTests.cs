using Engine;
using Game.Tests.Support;
using Newtonsoft.Json;

namespace Game.Tests.Meta;

public class ModelTextTests
{
    /// <summary>A model whose text can be made to fail half-way, after its first member is written.</summary>
    private sealed class HalfWrittenModel : BaseModel
    {
        public int First = 1;

        [JsonIgnore] public bool Fail;

        public int Second
        {
            get => Fail ? throw new InvalidOperationException("no value") : 2;
            set { }
        }

        protected override string GetPrefsKey() => nameof(HalfWrittenModel);

        protected override void InitByDefaultValues() { }
    }

    [Fact]
    public void TextsWrittenOneAfterAnotherAreWhatTheSerializerWritesForEachAlone()
    {
        using var game = new GameHost(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero), GameHost.PlusThree);
        var models = new BaseModel[]
        {
            new CoinsModel { CoinsCount = int.MinValue },
            new LevelsModel(null) { CurLevelId = "ünï \"quoted\" \\ <tag> &amp; \u2028 🎯 \u0001" },
            new LevelsModel(null),
            new SkinsModel(null, null) { OwnedSkinIds = ["default", "", "ß"], ActiveSkinId = null, RandomOpenCount = 3 },
            new PeriodicGiftModel(null, null, null) { LastGiftCollectTime = new DateTime(2021, 3, 4, 5, 6, 7, 500, DateTimeKind.Utc), NextGiftBoxId = "box1" },
            new PeriodicGiftModel(null, null, null),
            new GameSettingsModel { SoundEnabled = true, VibroEnabled = true },
            new ChestsModel(null, null, null) { KeysCount = 3, OpenedChestsCount = int.MaxValue },
            new CoinsModel { CoinsCount = 7 },
        };
        string[] Texts() => models.Select(m => m.ToJson()).ToArray();

        var expected = models.Select(m => JsonConvert.SerializeObject(m, BaseModel.JsonSettings)).ToArray();
        Assert.Equal(expected, Texts());
        Assert.Equal(expected, Texts());
        // Each thread writes with its own writer.
        string[]? other = null;
        var thread = new Thread(() => { game.Host.Engine.MakeCurrent(); other = Texts(); });
        thread.Start();
        thread.Join();
        Assert.Equal(expected, other);
    }

    [Fact]
    public void ATextThatFailsHalfWayLeavesTheNextTextWhole()
    {
        using var game = new GameHost();
        var model = new HalfWrittenModel { Fail = true };
        Assert.ThrowsAny<Exception>(() => model.ToJson());

        model.Fail = false;
        Assert.Equal("{\"First\":1,\"Second\":2}", model.ToJson());
        Assert.Equal("{\"CoinsCount\":3}", new CoinsModel { CoinsCount = 3 }.ToJson());
    }
}
