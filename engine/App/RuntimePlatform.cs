namespace Engine;

/// <summary>What the program runs as: a stand-alone player of an operating system, a phone, or the editor.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    MacPlayer,
    Android,
    IPhone,
    LinuxEditor,
    WindowsEditor,
    MacEditor,
}
