using Fernwhistle.Engine.Input;

namespace Fernwhistle.Desktop.Window;

/// <summary>Where the window's input comes from; fed into the engine's input state before each frame.</summary>
internal interface IInputSource
{
    /// <summary>Starts the input state's new frame and gives it everything that happened since the last one.</summary>
    void Feed(InputState input);
}
