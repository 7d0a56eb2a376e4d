using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Payments;

/// <summary>The payment component of the manager host, and the purchase outcomes it reports to the scripts.</summary>
public sealed class PurchaseReports(ScriptModule scripts, SceneObject managerHost)
{
    /// <summary>The manager host's payment component; null when its template carries none.</summary>
    public AppStore? Store => managerHost.GetComponent<AppStore>();

    /// <summary>Hands a successful purchase's receipt to the scripts.</summary>
    public void Succeeded(string receipt) => scripts.Call("IAPSuccess", receipt);

    public void Failed() => scripts.Call("IAPFailed");
}
