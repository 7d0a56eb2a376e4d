using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Running;

/// <summary>Runs one hook of one component, logging what it throws so the frame goes on.</summary>
internal static class Hooks
{
    public static void Run(Component component, Action<Component> hook, string hookName)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{component.GetType().Name}.{hookName} on \"{component.Name}\"");
        }
    }
}
