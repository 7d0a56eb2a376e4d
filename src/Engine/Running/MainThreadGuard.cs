using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Engine.Running;

/// <summary>
/// The check that what only the main thread may touch (a world's scene and UI, the Lua machine) is
/// not touched from a worker, transfer or network thread. The main thread is the one that runs the
/// frames. A touch from another thread fails loudly: an error in the log and an
/// <see cref="OffMainThreadException"/>. On in debug builds, and wherever the environment variable
/// <see cref="EnvironmentSwitch"/> is "1" (the tests run with it).
/// </summary>
public sealed class MainThreadGuard(string subject)
{
    public const string EnvironmentSwitch = "FERNWHISTLE_CHECK_MAIN_THREAD";

    private volatile int owner = Environment.CurrentManagedThreadId;

    /// <summary>Whether the checks run in this process; fixed at start, so they cost nothing when off.</summary>
    public static bool Enabled { get; } = IsDebugBuild || Environment.GetEnvironmentVariable(EnvironmentSwitch) == "1";

#if DEBUG
    private static bool IsDebugBuild => true;
#else
    private static bool IsDebugBuild => false;
#endif

    /// <summary>The calling thread becomes the main thread: the one that runs the frames from now on.</summary>
    public void Adopt() => owner = Environment.CurrentManagedThreadId;

    /// <summary>Fails when <paramref name="member"/> is used on a thread other than the main thread.</summary>
    /// <exception cref="OffMainThreadException">The checks are on and this is not the main thread.</exception>
    public void Check(string member)
    {
        if (Enabled && Environment.CurrentManagedThreadId != owner)
        {
            Fail(member);
        }
    }

    private void Fail(string member)
    {
        var thread = Thread.CurrentThread;
        var message = $"{member} was used on thread {thread.ManagedThreadId} (\"{thread.Name ?? "unnamed"}\"), but {subject} belongs to the main thread " +
            $"{owner}, the one that runs the frames. Hand the work to the main thread with World.Dispatcher.Post.";
        Log.Error(message);
        throw new OffMainThreadException(message);
    }
}

/// <summary>Something only the main thread may touch was touched from another thread.</summary>
public sealed class OffMainThreadException(string message) : InvalidOperationException(message);
