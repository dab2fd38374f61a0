namespace Whistlestop.Engine;

/// <summary>Which build is running; it decides, for example, whether the pointer is a mouse or a finger.</summary>
public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Browser,
    WindowsEditor,
    MacEditor,
    LinuxEditor,
    Android,
    IPhone,
}
