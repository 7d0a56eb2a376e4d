/*
 * Gives callers logging shortcuts, a platform test and checks of the active scene; the three scene
 * checks share one private helper that compares the current world's active scene name with a
 * constant.
 */
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    public const string LoginScene = "login";
    public const string MainScene = "main";
    public const string FightScene = "fight";

    /// <summary>True on iOS devices and on macOS.</summary>
    public static bool isApplePlatform => Application.Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer;

    public static bool isLogin => IsActiveScene(LoginScene);

    public static bool isMain => IsActiveScene(MainScene);

    public static bool isFight => IsActiveScene(FightScene);

    public static void Log(string text) => Engine.Logging.Log.Message(text);

    public static void LogWarning(string text) => Engine.Logging.Log.Warning(text);

    public static void LogError(string text) => Engine.Logging.Log.Error(text);

    /// <summary>Desktop and test builds have no vibration motor.</summary>
    public static void Vibrate()
    {
    }

    /// <summary>
    /// The match is case-sensitive, so "Login" does not count as "login". With no current world the
    /// name is null and the answer is false.
    /// </summary>
    private static bool IsActiveScene(string name) =>
        string.Equals(World.Current?.Scenes.ActiveSceneName, name, StringComparison.Ordinal);
}
