using Backend;

// Prints exactly one "listening on http://127.0.0.1:PORT" line once requests are served,
// so scripts and tests that start it with --port 0 learn the port.
try
{
    // A tool mode: fills a store with made-up players' histories, then ends.
    if (args.Length > 0 && args[0] == HistoryGenerator.Mode)
        return HistoryGenerator.Run(args);
    var app = BackendServer.Create(args);
    await app.StartAsync();
    Console.Out.WriteLine("listening on " + BackendServer.BaseAddress(app));
    Console.Out.Flush();
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or FormatException or IOException
    or UnauthorizedAccessException or System.Data.Common.DbException or System.Data.DataException)
{
    // Bad settings, a port already taken, an unusable data folder or database: one readable line instead of a stack trace.
    Console.Error.WriteLine("backend: " + e.Message);
    return 2;
}
