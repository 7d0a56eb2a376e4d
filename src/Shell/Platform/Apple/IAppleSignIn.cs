namespace Fernwhistle.Shell.Platform.Apple;

/// <summary>
/// The Apple sign-in plugin. Answers are queued and delivered by <see cref="ProcessPending"/>, which
/// the launch screen calls once per frame, so every callback runs on the main thread.
/// </summary>
public interface IAppleSignIn
{
    /// <summary>Signs in with a credential the player already gave this app, without asking.</summary>
    void QuickSignIn(string? nonce, string? state, Action<AppleCredential> success, Action<AppleSignInError> failure);

    /// <summary>Asks the player to sign in with an Apple ID, sharing what <paramref name="options"/> names.</summary>
    void SignIn(AppleLoginOptions options, string? nonce, string? state, Action<AppleCredential> success, Action<AppleSignInError> failure);

    void GetCredentialState(string userId, Action<AppleCredentialState> state, Action<AppleSignInError> failure);

    /// <summary>Called with Apple's message when the player revokes this app's credential.</summary>
    void SetCredentialsRevokedHandler(Action<string>? revoked);

    /// <summary>Delivers the answers that arrived since the last call.</summary>
    void ProcessPending();

    /// <summary>The game stopped waiting for the sign-in asked last (its time-out): whatever of it is still on screen goes, and no answer comes.</summary>
    void WithdrawSignIn();
}
