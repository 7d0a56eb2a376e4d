using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Desktop.Game;

/// <summary>F5 in a game folder's run: asks for a reload, from the frame's input, whichever scene shows.</summary>
internal sealed class ReloadKey : Component
{
    public Action? Pressed;

    protected override void OnUpdate()
    {
        if (World.Input.KeysPressedThisFrame.Contains(Key.F5))
        {
            Pressed?.Invoke();
        }
    }
}
