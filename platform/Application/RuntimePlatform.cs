namespace Engine;

/// <summary>The kind of platform the application runs on.</summary>
public enum RuntimePlatform
{
    Unknown = 0,
    OSXEditor,
    OSXPlayer,
    WindowsPlayer,
    WindowsEditor,
    IPhonePlayer,
    Android,
    LinuxPlayer,
    LinuxEditor,
    WebGLPlayer,
}
