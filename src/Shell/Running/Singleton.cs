using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Running;

/// <summary>
/// One instance of <typeparamref name="T"/> per run, made with its default constructor on the first
/// request in that run. Main thread only.
/// </summary>
public abstract partial class Singleton<T>
    where T : Singleton<T>, new()
{
    /// <summary>The instance of <paramref name="run"/>.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Beside Instance, for code handed its run.")]
    public static T Of(RunContext run) => run.Service(static _ =>
    {
        var made = new T();
        made.Init();
        return made;
    });

    /// <summary>Runs once, while the run's instance is being made.</summary>
    protected virtual void Init()
    {
    }
}
