namespace Fernwhistle.Engine.App;

/// <summary>Where the program runs. The shell's desktop builds always run as a desktop player.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
