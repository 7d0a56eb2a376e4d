using Fernwhistle.Engine.Preferences;
using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    private static PlayerPreferences Preferences => ScriptRun.Current(nameof(Util)).Preferences;

    /// <summary>The per-user preference key: "Fernwhistle_" + user id + "_" + key.</summary>
    public static string GetKey(string key) => AppConst.AppPrefix + AppConst.UserId + "_" + key;

    public static int GetInt(string key) => Preferences.GetInt(GetKey(key));

    /// <summary>Replaces the value; when storing fails the old value is already gone.</summary>
    public static void SetInt(string key, int value)
    {
        var name = GetKey(key);
        Preferences.DeleteKey(name);
        Preferences.SetInt(name, value);
    }

    public static string GetString(string key) => Preferences.GetString(GetKey(key));

    /// <summary>Replaces the value; when storing fails the old value is already gone.</summary>
    public static void SetString(string key, string value)
    {
        var name = GetKey(key);
        Preferences.DeleteKey(name);
        Preferences.SetString(name, value);
    }

    public static bool HasKey(string key) => Preferences.HasKey(GetKey(key));

    public static void RemoveData(string key) => Preferences.DeleteKey(GetKey(key));
}
