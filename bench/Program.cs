using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the benchmark suites: dotnet run -c Release --project bench -- --filter '*'</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The backend load tool is a plain timed run against a server process, not a benchmark suite.
        if (args.Length > 0 && args[0] == Backend.BackendLoad.Mode)
            return Backend.BackendLoad.Run(args);
        if (args.Length > 0 && args[0] == Combat.CombatAllocations.Mode)
            return Combat.CombatAllocations.Run(args);
        if (args.Length > 0 && args[0] == Combat.CombatTail.Mode)
            return Combat.CombatTail.Run(args);
        if (args.Length > 0 && args[0] == Window.WindowAllocations.Mode)
            return Window.WindowAllocations.Run(args);
        if (args.Length > 0 && args[0] == Network.StatsServer.Mode)
            return Network.StatsServer.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
