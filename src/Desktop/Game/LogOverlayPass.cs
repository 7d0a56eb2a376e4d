using System.Numerics;
using Fernwhistle.Desktop.Window;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Services.Logging;
using Raylib_cs;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// The window's overlay of log capture: the scene's <see cref="LogHandler"/> messages in red, one
/// line each from the top-left corner, above the UI. Only a development run shows it
/// (<paramref name="shown"/>): the messages are the developers' English, and a player would find them in
/// every screenshot they share. The log file gets every message either way.
/// </summary>
internal sealed class LogOverlayPass(World world, UiDrawPass ui, bool shown) : IDrawPass
{
    private const float TextSize = 18f;
    private const float Top = 4f;
    private const float LineHeight = TextSize * 1.25f;
    private static readonly Color Red = new(255, 0, 0, 255);
    private LogHandler? handler;
    private int presented = -1;
    private int pending;

    public bool HasChanged(int screenWidth, int screenHeight)
    {
        if (!shown)
        {
            return false;
        }

        if (handler is null || handler.IsDestroyed)
        {
            handler = world.Roots.Select(r => r.GetComponent<LogHandler>()).FirstOrDefault(h => h is not null);
        }

        pending = handler?.Version ?? -1;
        return pending != presented;
    }

    /// <summary>The window pixels from the top that the lines of the last drawn frame took (0 with none).</summary>
    public float Bottom { get; private set; }

    public void Draw(Color clear)
    {
        presented = pending;
        Bottom = 0f;
        if (!shown || handler is null)
        {
            return;
        }

        var y = Top;
        foreach (var message in handler.ScreenMessages())
        {
            // A message's first line only: a long multi-line one would cover the game.
            var line = message.AsSpan();
            var end = line.IndexOf('\n');
            ui.Renderer.DrawScreenText(end < 0 ? message : message[..end], new Vector2(6f, y), TextSize, Red);
            y += LineHeight;
            Bottom = y;
        }
    }

    /// <summary>The window pixels from the top that <paramref name="lines"/> log lines take; the screens keep their texts and buttons below.</summary>
    public static float BandHeight(int lines) => Top + (lines * LineHeight);
}
