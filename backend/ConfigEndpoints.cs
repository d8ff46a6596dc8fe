namespace Backend;

/// <summary>The configuration server's two forms: development by path, production by query.</summary>
public static class ConfigEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/configapi/get/{ident}", (string ident, ConfigFiles files) => Serve(ident, files));
        // Routing matches with or without the trailing slash the game puts before the query.
        app.MapGet("/prodconfig/download", (HttpRequest request, ConfigFiles files) =>
        {
            var values = request.Query["projectIdent"];
            if (values.Count != 1)
                return Answers.BadRequest("exactly one projectIdent query parameter is required");
            return Serve(values[0], files);
        });
    }

    private static IResult Serve(string? ident, ConfigFiles files)
    {
        if (!ConfigFiles.IsSafeIdent(ident))
            return Answers.BadRequest("ident must be letters, digits, '_', '-' or '.', without '..'");
        var text = files.Read(ident!);
        return text is null
            ? Answers.NotFound($"no configuration for ident '{ident}'")
            : Results.Text(text, "application/json; charset=utf-8");
    }
}
