namespace Brackenfall.Framework;

/// <summary>The platforms whose bundle folders carry a platform word.</summary>
public enum RuntimePlatform
{
    Other,
    OSXEditor,
    OSXPlayer,
    WindowsPlayer,
    WindowsEditor,
    IPhonePlayer,
    Android,
    WebGLPlayer,
    LinuxPlayer,
}

public static class RuntimePlatforms
{
    /// <summary>The platform this process runs on (a desktop build is a player).</summary>
    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsBrowser() ? RuntimePlatform.WebGLPlayer
        : OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
        : RuntimePlatform.Other;
}
