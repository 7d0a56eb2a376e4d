using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Messaging;

/// <summary>A result the worker thread reports: its name and its parameters in a fixed order.</summary>
public class NotiData
{
    public string? evName;
    public List<object> evParams = [];

    /// <summary>
    /// The worker request a download's result answers (null for other results): the worker hands every
    /// result to the latest receiver, which tells its own from those of requests made before it.
    /// </summary>
    internal ThreadEvent? Request { get; init; }

    public NotiData()
    {
    }

    /// <summary>An absent <paramref name="param"/> leaves the list empty rather than holding a null.</summary>
    public NotiData(string name, object? param)
    {
        evName = name;
        if (param is not null)
        {
            evParams.Add(param);
        }
    }
}
