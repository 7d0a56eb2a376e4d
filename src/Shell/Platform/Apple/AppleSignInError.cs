namespace Fernwhistle.Shell.Platform.Apple;

/// <summary>Codes of a failed Apple authorisation.</summary>
public enum AppleAuthorizationErrorCode
{
    Unknown = 1000,
    Canceled = 1001,
    InvalidResponse = 1002,
    NotHandled = 1003,
    Failed = 1004,
}

/// <summary>A failed Apple request: its code and Apple's text.</summary>
public sealed record AppleSignInError(AppleAuthorizationErrorCode Code, string Text);
