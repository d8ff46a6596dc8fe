public class CameraConfig
{
    public float CamHeight;
}
