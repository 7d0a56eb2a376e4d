namespace Fernwhistle.Shell.Platform.Apple;

/// <summary>A credential an Apple sign-in hands back; only Apple ID credentials sign a player in.</summary>
public abstract record AppleCredential(string User);

/// <summary>An Apple ID credential: the user identifier, the identity token's bytes and what the player chose to share.</summary>
public sealed record AppleIdCredential(string User, byte[] IdentityToken, string? FullName, string? Email) : AppleCredential(User);

/// <summary>A saved password from the keychain: no use for signing in to the game.</summary>
public sealed record ApplePasswordCredential(string User, string Password) : AppleCredential(User);
