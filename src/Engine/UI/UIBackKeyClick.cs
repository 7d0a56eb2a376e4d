using Fernwhistle.Engine.Input;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// The back key (Escape on a desktop) clicks the object this is on while it shows: put on a sheet's
/// cancel button, the key dismisses the sheet as a phone's back key dismisses the system's sheets.
/// </summary>
public sealed class UIBackKeyClick : Component
{
    protected internal override void OnUpdate()
    {
        if (World.Input.KeysPressedThisFrame.Contains(Key.Escape))
        {
            UIEvents.Click(SceneObject);
        }
    }
}
