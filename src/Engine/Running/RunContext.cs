using System.Collections.Concurrent;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Preferences;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Running;

/// <summary>
/// Everything one run of the program owns: its clock, world, resources, audio, preferences, platform
/// facts, log listeners and the services the layers above add by type. The static faces scripts know
/// (Time, Application, Screen, Input, the managers' Instance) read the current run, which is carried
/// with the code that runs (an async-local value), so two runs (two tests) can share a process.
/// Threads and tasks started inside a run belong to it.
/// </summary>
public sealed class RunContext
{
    private static readonly AsyncLocal<RunContext?> CurrentRun = new();

    private readonly ConcurrentDictionary<Type, object> services = new();
    private readonly Lock gate = new();
    private ResourceLibrary? resources;
    private PlayerPreferences? preferences;
    private IFontMetrics fontMetrics = FixedFontMetrics.Instance;

    /// <summary>Starts a run and makes it the current one of the calling code.</summary>
    /// <param name="clock">Where time and delays come from; the system clock unless a test injects its own.</param>
    public RunContext(TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        Audio = new AudioSystem();
        MakeCurrent();
    }

    /// <summary>The run of the calling code, or null outside every run.</summary>
    public static RunContext? Current => CurrentRun.Value;

    /// <summary>Time and delays of this run.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The world the run steps: the most recently created (or made current) one.</summary>
    public World? World { get; internal set; }

    /// <summary>Platform facts a run may change: folders, frame rate, screen size, the address opener.</summary>
    public PlatformState Platform { get; } = new();

    public AudioSystem Audio { get; }

    /// <summary>The built-in resources; by default one store, the shipped "Resources" folder.</summary>
    public ResourceLibrary Resources
    {
        get
        {
            lock (gate)
            {
                return resources ??= new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder));
            }
        }

        set
        {
            lock (gate)
            {
                resources = value;
            }
        }
    }

    /// <summary>The player's preferences, in the run's persistent data folder; opened on first use.</summary>
    public PlayerPreferences Preferences
    {
        get
        {
            lock (gate)
            {
                return preferences ??= new PlayerPreferences(Path.Combine(Platform.PersistentDataPath, PlayerPreferences.FileName));
            }
        }
    }

    /// <summary>What the run reports to a tool driving it; off unless the program turns it on at start.</summary>
    public RunEvents Events { get; set; } = RunEvents.Off;

    /// <summary>What one asset bundle may inflate to; the program sets it from its settings at start.</summary>
    public BundleLimits BundleLimits { get; set; } = BundleLimits.Default;

    /// <summary>The glyph measures text layout uses; the window sets those of its fonts.</summary>
    public IFontMetrics FontMetrics
    {
        get => fontMetrics;
        set
        {
            fontMetrics = value;
            FontMetricsVersion++;
        }
    }

    /// <summary>Counts replacements of <see cref="FontMetrics"/>, so labels know to lay out again.</summary>
    public int FontMetricsVersion { get; private set; }

    /// <summary>Raised for every log entry written inside this run, on the thread that wrote it.</summary>
    public event Action<LogEntry>? MessageLogged;

    /// <summary>The current run; outside every run, an error that names who asked.</summary>
    /// <exception cref="NoRunException">The calling code runs outside every run.</exception>
    public static RunContext Require(string asker) => CurrentRun.Value ?? throw new NoRunException(asker);

    /// <summary>
    /// Runs <paramref name="work"/> in a new run of its own and makes the caller's run current again afterwards,
    /// for work done outside a run's own code (data prepared before any test runs, for one).
    /// </summary>
    public static T InNewRun<T>(Func<RunContext, T> work)
    {
        var caller = CurrentRun.Value;
        try
        {
            return work(new RunContext());
        }
        finally
        {
            CurrentRun.Value = caller;
        }
    }

    /// <summary>Makes this the run of the calling code and of what it starts from now on.</summary>
    public void MakeCurrent() => CurrentRun.Value = this;

    /// <summary>The run's <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Service<T>(Func<RunContext, T> create)
        where T : class =>
        (T)services.GetOrAdd(typeof(T), static (_, state) => state.create(state.run), (create, run: this));

    /// <summary>Puts (or replaces) the run's <typeparamref name="T"/>.</summary>
    public void SetService<T>(T service)
        where T : class =>
        services[typeof(T)] = service;

    /// <summary>The run's <typeparamref name="T"/>; a missing one fails with an error naming the asker and the service.</summary>
    /// <exception cref="MissingServiceException">No <typeparamref name="T"/> was put into this run.</exception>
    public T RequireService<T>(string asker)
        where T : class =>
        services.TryGetValue(typeof(T), out var found) ? (T)found : throw new MissingServiceException(asker, typeof(T));

    internal Action<LogEntry>? LogListeners => MessageLogged;
}
