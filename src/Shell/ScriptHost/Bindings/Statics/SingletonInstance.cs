using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Running;

public abstract partial class Singleton<T>
{
    /// <summary>The calling script's instance.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "The scripts reach the save manager as LocalDataManager.Instance.")]
    public static T Instance => Of(ScriptRun.Current(typeof(T).Name));
}
