using System.Numerics;
using Engine;

namespace Game.Tests.Level;

public class FeedbackTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitTakenKicksTheCameraOnlyWhenVibrationIsOn(bool vibro)
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        Prefs.SetString("GameSettingsModel", $"{{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":{(vibro ? "true" : "false")}}}");
        f.Load();
        var rig = f.Built!.CameraRig;
        var camera = rig.Camera.Transform;
        var rest = camera.LocalRotation;

        f.Built.Player.Hit(f.Built.Player, default, 1);
        f.Host.Frame();
        Assert.Equal(vibro, rig.IsKicking);
        Assert.Equal(vibro, Quaternion.Dot(rest, camera.LocalRotation) < 0.99999f);

        f.Host.RunFor(TimeSpan.FromSeconds(CameraController.KickSeconds + 0.05));
        Assert.False(rig.IsKicking);
        Assert.True(Quaternion.Dot(rest, camera.LocalRotation) > 0.99999f);
    }
}
