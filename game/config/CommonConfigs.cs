public class CommonConfigs
{
    public CameraConfig? CameraConfig;
}
