using Raylib_cs;

namespace Fernwhistle.Desktop.Tests.Rendering;

/// <summary>
/// Frames as rows of grey levels (the mean of red, green and blue, one byte a pixel), the form in which
/// the window tests compare what was drawn with what should have been: a frame drawn on black in the
/// test's own window, or a screenshot the program saved.
/// </summary>
internal static class GreyFrames
{
    /// <summary>One frame of <paramref name="draw"/> on black, read back from the test's window.</summary>
    public static byte[] Capture(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            return Grey(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The picture file at <paramref name="path"/>, which must be <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static byte[] Load(string path, int width, int height)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            return Grey(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// How many pixels of the rows from <paramref name="top"/> up to (not including) <paramref name="bottom"/>
    /// of the picture at <paramref name="path"/> are warm, as the game's gold buttons are; 0 without the file.
    /// </summary>
    public static int WarmPixels(string path, int top, int bottom)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        var image = Raylib.LoadImage(path);
        try
        {
            var warm = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    warm += c.R > 190 && c.G > 130 && c.R - c.B > 50 ? 1 : 0;
                }
            }

            return warm;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Grey(Image image)
    {
        var pixels = new byte[image.Width * image.Height];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                pixels[(y * image.Width) + x] = (byte)((c.R + c.G + c.B) / 3);
            }
        }

        return pixels;
    }
}
