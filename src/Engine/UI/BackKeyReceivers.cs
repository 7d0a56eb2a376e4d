using Fernwhistle.Engine.Input;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Who gets the back key (Escape on a desktop): of the <see cref="UIBackKeyClick"/> buttons now
/// shown, the one shown last, as a phone's back key goes to the sheet on top. The press it takes is
/// gone for the rest of the frame, so a panel under the sheet that asks for the key does not close
/// as well.
/// </summary>
public sealed class BackKeyReceivers
{
    private readonly List<UIBackKeyClick> shown = [];

    internal void Add(UIBackKeyClick receiver) => shown.Add(receiver);

    internal void Remove(UIBackKeyClick receiver) => shown.Remove(receiver);

    /// <summary>Clicks the receiver on top when the key was pressed this frame; the world calls this before the frame's hooks.</summary>
    internal void Deliver(InputState input)
    {
        if (shown.Count > 0 && input.TakeKeyPress(Key.Escape))
        {
            UIEvents.Click(shown[^1].SceneObject);
        }
    }
}
