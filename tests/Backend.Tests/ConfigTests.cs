using System.Net;
using System.Text.Json;

namespace Backend.Tests;

public sealed class ConfigTests : BackendTest
{
    private const string Ident = "Gralvenmoorex";

    private string ConfigFile(string ident) => Path.Combine(Data.Path, "configs", ident + ".json");

    [Theory]
    [InlineData("/configapi/get/" + Ident)]
    [InlineData("/prodconfig/download/?projectIdent=" + Ident)]
    [InlineData("/prodconfig/download?projectIdent=" + Ident)]
    public async Task SeedCollectionIsServedByBothForms(string path)
    {
        using var response = await Client.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllTextAsync(ConfigFile(Ident)), text);
        // The seed is a collection the game can read: entries whose data is a JSON string.
        var entries = JsonSerializer.Deserialize<JsonElement>(text).GetProperty("data").EnumerateObject().ToList();
        Assert.Contains(entries, e => e.Value.GetProperty("ident").GetString() == "Shooters");
        Assert.All(entries, e => JsonSerializer.Deserialize<JsonElement>(e.Value.GetProperty("data").GetString()!));
    }

    [Fact]
    public async Task FileIsReadAgainOnEveryRequest()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetAsync("/configapi/get/other")).StatusCode);

        await File.WriteAllTextAsync(ConfigFile("other"), """{"data":{}}""");
        Assert.Equal("""{"data":{}}""", await Client.GetStringAsync("/configapi/get/other"));

        await File.WriteAllTextAsync(ConfigFile("other"), "not json: served as written");
        Assert.Equal("not json: served as written", await Client.GetStringAsync("/prodconfig/download/?projectIdent=other"));
    }

    [Fact]
    public async Task LevelFilesBesideTheCollectionAreServedAsLevelRecordsAfterItsOwn()
    {
        var seed = await File.ReadAllTextAsync(ConfigFile(Ident));
        var levels = Directory.CreateDirectory(Path.Combine(Data.Path, "configs", Ident + ".levels")).FullName;
        // Only an empty folder: the collection is served exactly as it stands.
        Assert.Equal(seed, await Client.GetStringAsync("/configapi/get/" + Ident));

        await File.WriteAllTextAsync(Path.Combine(levels, "Pier.json"), """{"place": "docks", "parts": []}""");
        await File.WriteAllTextAsync(Path.Combine(levels, "Attic.json"), "not json: the game refuses it");
        await File.WriteAllTextAsync(Path.Combine(levels, "bad name.json"), "{}");
        var served = JsonSerializer.Deserialize<JsonElement>(await Client.GetStringAsync("/prodconfig/download/?projectIdent=" + Ident))
            .GetProperty("data").EnumerateObject().ToList();

        var own = JsonSerializer.Deserialize<JsonElement>(seed).GetProperty("data").EnumerateObject().ToList();
        Assert.Equal(own.Select(e => e.Name).Concat(["level-Attic", "level-Pier"]), served.Select(e => e.Name));
        Assert.All(served.Take(own.Count).Zip(own), p => Assert.True(JsonElement.DeepEquals(p.Second.Value, p.First.Value), p.Second.Name));
        var pier = served.Single(e => e.Name == "level-Pier").Value;
        Assert.Equal("Level", pier.GetProperty("ident").GetString());
        Assert.Equal(Ident, pier.GetProperty("projectIdent").GetString());
        var record = JsonSerializer.Deserialize<JsonElement>(pier.GetProperty("data").GetString()!);
        Assert.Equal("Pier", record.GetProperty("Id").GetString());
        Assert.Equal("docks", record.GetProperty("Layout").GetProperty("place").GetString());
        Assert.Equal("""{"Id":"Attic","Layout":not json: the game refuses it}""",
            served.Single(e => e.Name == "level-Attic").Value.GetProperty("data").GetString());
    }

    [Fact]
    public async Task UnknownIdentIs404WithReason()
    {
        using var response = await Client.GetAsync("/configapi/get/NoSuchProject");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("NoSuchProject", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/configapi/get/..%2Fsecret")]
    [InlineData("/configapi/get/%2E%2E%2Fsecret")]
    [InlineData("/configapi/get/..secret")]
    [InlineData("/configapi/get/a%20b")]
    [InlineData("/prodconfig/download/?projectIdent=../secret")]
    [InlineData("/prodconfig/download/?projectIdent=..%2Fsecret")]
    [InlineData("/prodconfig/download/?projectIdent=%2Ftmp%2Fsecret")]
    [InlineData("/prodconfig/download/?projectIdent=x%0A")]
    [InlineData("/prodconfig/download/?projectIdent=")]
    [InlineData("/prodconfig/download/")]
    [InlineData("/prodconfig/download/?projectIdent=a&projectIdent=b")]
    public async Task BadIdentIs400AndReadsNothingOutsideTheFolder(string path)
    {
        // A file one level up, where "../secret" would lead.
        await File.WriteAllTextAsync(Path.Combine(Data.Path, "secret.json"), "SECRET");

        using var response = await Client.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.DoesNotContain("SECRET", text);
        Assert.NotEmpty(text);
    }

    [Fact]
    public async Task SeedIsCopiedOnlyOnTheFirstStart()
    {
        File.Delete(ConfigFile(Ident));
        await RestartAsync();

        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetAsync("/configapi/get/" + Ident)).StatusCode);
    }
}
