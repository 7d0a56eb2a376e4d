using Fernwhistle.Shell.Payments;

namespace Fernwhistle.Shell.Core;

/// <summary>The payment component of the manager host and the purchase outcomes for the scripts.</summary>
public sealed partial class GameManager
{
    /// <summary>The manager host's payment component; null when its template carries none.</summary>
    public AppStore? GetAppStore() => SceneObject.GetComponent<AppStore>();

    /// <summary>Hands a successful purchase's receipt to the scripts.</summary>
    public void IAPSuccess(string receipt) => Util.CallMethod(SceneObject.Name, "IAPSuccess", receipt);

    public void IAPFailed() => Util.CallMethod(SceneObject.Name, "IAPFailed");
}
