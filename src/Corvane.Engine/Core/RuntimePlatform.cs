namespace Corvane.Engine;

/// <summary>The platforms a build can run on; the headless host stands in for an Android device unless told otherwise.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    WebGLPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}
