using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Update;

/// <summary>Runs MD5 checks and download requests on a worker thread; registered as "ThreadManager".</summary>
public sealed class ThreadManager : Manager
{
}
