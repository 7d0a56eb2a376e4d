/*
 * Defines two distinct negative constants, so neither can equal a zero or positive timeout.
 */
namespace Fernwhistle.Engine.App;

/// <summary>Values of <see cref="Application.SleepTimeout"/>.</summary>
public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
