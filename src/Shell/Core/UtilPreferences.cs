using Fernwhistle.Engine.Preferences;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>The per-user preference key: "Fernwhistle_" + user id + "_" + key.</summary>
    public static string GetKey(string key) => AppConst.AppPrefix + AppConst.UserId + "_" + key;

    public static int GetInt(string key) => PlayerPreferences.Default.GetInt(GetKey(key));

    /// <summary>Replaces the value; when storing fails the old value is already gone.</summary>
    public static void SetInt(string key, int value)
    {
        var name = GetKey(key);
        PlayerPreferences.Default.DeleteKey(name);
        PlayerPreferences.Default.SetInt(name, value);
    }

    public static string GetString(string key) => PlayerPreferences.Default.GetString(GetKey(key));

    /// <summary>Replaces the value; when storing fails the old value is already gone.</summary>
    public static void SetString(string key, string value)
    {
        var name = GetKey(key);
        PlayerPreferences.Default.DeleteKey(name);
        PlayerPreferences.Default.SetString(name, value);
    }

    public static bool HasKey(string key) => PlayerPreferences.Default.HasKey(GetKey(key));

    public static void RemoveData(string key) => PlayerPreferences.Default.DeleteKey(GetKey(key));
}
