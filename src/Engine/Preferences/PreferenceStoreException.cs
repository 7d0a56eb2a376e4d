namespace Fernwhistle.Engine.Preferences;

/// <summary>The preferences file could not be written; the inner exception says why (disk full, no permission).</summary>
public sealed class PreferenceStoreException(Exception inner) : Exception(StoreFailedMessage, inner)
{
    public const string StoreFailedMessage = "Could not store preference value";
}
