namespace Fernwhistle.Shell.Platform.Apple;

/// <summary>What Apple says of a user identifier's credential.</summary>
public enum AppleCredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}
