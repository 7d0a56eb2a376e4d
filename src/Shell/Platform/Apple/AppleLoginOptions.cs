namespace Fernwhistle.Shell.Platform.Apple;

/// <summary>What an Apple sign-in asks the player to share.</summary>
[Flags]
public enum AppleLoginOptions
{
    None = 0,
    FullName = 1,
    Email = 2,
}
