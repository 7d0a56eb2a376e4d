using Fernwhistle.Shell.Platform.Apple;

namespace Fernwhistle.Shell.Tests.Platform;

/// <summary>An Apple plugin whose answers the test gives; they reach the callbacks at the next ProcessPending, as the plugin's do.</summary>
public sealed class ScriptedAppleSignIn : IAppleSignIn
{
    private readonly Queue<Action> pending = new();

    public List<string> Calls { get; } = [];

    /// <summary>The answer to a credential-state question: a state, or an error.</summary>
    public object CredentialAnswer { get; set; } = AppleCredentialState.Authorized;

    /// <summary>The answer to a quick or full sign-in: a credential, or an error.</summary>
    public object SignInAnswer { get; set; } = new AppleIdCredential("apple-user", "id-token"u8.ToArray(), null, null);

    public Action<string>? Revoked { get; private set; }

    public void QuickSignIn(string? nonce, string? state, Action<AppleCredential> success, Action<AppleSignInError> failure)
    {
        Calls.Add("QuickSignIn");
        Answer(SignInAnswer, success, failure);
    }

    public void SignIn(AppleLoginOptions options, string? nonce, string? state, Action<AppleCredential> success, Action<AppleSignInError> failure)
    {
        Calls.Add($"SignIn {(int)options}");
        Answer(SignInAnswer, success, failure);
    }

    public void GetCredentialState(string userId, Action<AppleCredentialState> state, Action<AppleSignInError> failure)
    {
        Calls.Add("GetCredentialState " + userId);
        Answer(CredentialAnswer, state, failure);
    }

    public void SetCredentialsRevokedHandler(Action<string>? revoked) => Revoked = revoked;

    public void WithdrawSignIn() => Calls.Add("WithdrawSignIn");

    public void ProcessPending()
    {
        while (pending.TryDequeue(out var answer))
        {
            answer();
        }
    }

    private void Answer<T>(object answer, Action<T> success, Action<AppleSignInError> failure) =>
        pending.Enqueue(() =>
        {
            if (answer is AppleSignInError error)
            {
                failure(error);
            }
            else
            {
                success((T)answer);
            }
        });
}
