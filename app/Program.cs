using System.Numerics;
using Engine;

namespace App;

/// <summary>Entry point. Until the window exists this runs a small demo scene in the headless host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = 300;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;

        Console.WriteLine("No game window yet: running the headless demo scene.");
        using var host = new HeadlessHost(DateTimeOffset.Now, TimeZoneInfo.Local, printLog: true);
        host.Scene("Demo", _ =>
        {
            var spinner = new GameObject("Spinner");
            spinner.AddComponent<Spin>();
        });
        host.LoadScene("Demo");
        host.RunFrames(frames);
        var s = GameObject.FindObjectOfType<Spin>()!;
        Console.WriteLine($"Ran {host.Engine.Time.FrameCount} frames ({host.Engine.Time.TimeSinceStart:0.00} s simulated); spinner yaw {s.Transform.EulerAngles.Y:0.0} deg.");
        return 0;
    }

    private sealed class Spin : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }
}
