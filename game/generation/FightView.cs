using System.Numerics;
using Engine;

/// <summary>
/// Whether every fight shows its mirrors: a mirror the player cannot see is no bank shot. The
/// level is built headless on a screen of the given shape (by default the window's, 9:16; a taller
/// phone sees the same width and more above and below), the player put at each fight's stop with the camera rig at rest on
/// it, as it frames the fight, and every corner of each of the fight's mirrors projected through
/// the level's own camera must land on the screen.
/// </summary>
public static class FightView
{
    public const int Width = 540, Height = 960;

    /// <summary>One line per mirror out of view: "parts[1].mirrors[0] is out of view at its stop (corner at (x, y))".</summary>
    public static List<string> MirrorsOutOfView(LevelLayout layout, int width = Width, int height = Height)
    {
        using var host = new HeadlessHost();
        host.Engine.GetService<Screen>().SetSize(width, height);
        GameLevelScene.Built? built = null;
        host.Scene("LobbyScene", _ => new GameObject("Lobby"));
        host.Scene("GameLevel", e => built = GameLevelScene.Build(e, layout));
        host.LoadScene("GameLevel");
        host.Frame();
        var camera = built!.CameraRig._camera!;
        var faults = new List<string>();
        for (var p = 0; p < built.Parts.Count; p++)
        {
            built.Player.Transform.Position = PlacementRules.Stop(layout, p);
            built.CameraRig.Settle();
            var mirrors = built.Parts[p]._mirrors;
            for (var m = 0; m < mirrors.Count; m++)
            {
                var box = mirrors[m];
                foreach (var corner in Corners(box))
                {
                    var s = camera.WorldToScreenPoint(corner);
                    if (s.Z > 0 && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height) continue;
                    faults.Add(FormattableString.Invariant($"parts[{p}].mirrors[{m}] is out of view at its stop (corner at ({s.X:0}, {s.Y:0}))"));
                    break;
                }
            }
        }
        return faults;
    }

    private static IEnumerable<Vector3> Corners(BoxCollider box)
    {
        var half = box.Size / 2;
        for (var i = 0; i < 8; i++)
        {
            var sign = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            yield return box.Transform.TransformPoint(box.Center + half * sign);
        }
    }
}
