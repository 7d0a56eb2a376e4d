namespace Fernwhistle.Shell.Core;

/// <summary>
/// One instance of <typeparamref name="T"/>, made with its default constructor on the first read of
/// <see cref="Instance"/>. Main thread only, so there is no lock.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static T? _Instance;

    protected Singleton()
    {
        if (_Instance is null)
        {
            Init();
        }
    }

    public static T Instance => _Instance ??= new T();

    /// <summary>Runs once, while the first instance is being made.</summary>
    protected virtual void Init()
    {
    }
}
