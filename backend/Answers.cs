namespace Backend;

/// <summary>Plain-text answers: the game and curl show the reason as it stands.</summary>
public static class Answers
{
    public static IResult Text(string text, int status = StatusCodes.Status200OK) =>
        Results.Text(text, "text/plain; charset=utf-8", statusCode: status);

    public static IResult BadRequest(string reason) => Text(reason, StatusCodes.Status400BadRequest);

    public static IResult NotFound(string reason) => Text(reason, StatusCodes.Status404NotFound);
}
