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
