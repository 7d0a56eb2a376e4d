using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Engine.Preferences;

/// <summary>
/// Small typed values stored per key (int, float, string) that outlive the program. Every change
/// is written to disk before the call returns, so another process (or the next run) reads it back
/// even if this one is killed right after; a failed write raises <see cref="PreferenceStoreException"/>.
/// Safe to use from any thread.
/// </summary>
public sealed class PlayerPreferences
{
    /// <summary>File name of a run's preferences in its persistent data folder.</summary>
    public const string FileName = "PlayerPreferences.json";

    private readonly Lock gate = new();
    private readonly Dictionary<string, object> values;

    /// <summary>Opens (or starts) the preferences stored in <paramref name="filePath"/>.</summary>
    public PlayerPreferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        values = PreferenceFile.Load(FilePath);
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
            {
                StoreLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            StoreLocked();
        }
    }

    /// <summary>Writes the values to disk again; changes are stored as they are made, so this is only needed after a failed write.</summary>
    public void Save()
    {
        lock (gate)
        {
            StoreLocked();
        }
    }

    // A value stored under another type reads as the default, as a missing one does.
    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var stored) && stored is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var stored) && stored.Equals(value))
            {
                return;
            }

            values[key] = value;
            StoreLocked();
        }
    }

    private void StoreLocked()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            App.PlayerFileWrites.Run(() => PreferenceFile.Store(FilePath, values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{PreferenceStoreException.StoreFailedMessage} in \"{FilePath}\": {e.Message}");
            throw new PreferenceStoreException(e);
        }
    }
}
