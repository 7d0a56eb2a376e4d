using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// The back key (Escape on a desktop) clicks the object this is on while it shows: put on a sheet's
/// cancel button, the key dismisses the sheet as a phone's back key dismisses the system's sheets.
/// With several shown, only the one shown last answers (see <see cref="BackKeyReceivers"/>).
/// </summary>
public sealed class UIBackKeyClick : Component
{
    protected internal override void OnEnable() => World.BackKey.Add(this);

    protected internal override void OnDisable() => World.BackKey.Remove(this);
}
