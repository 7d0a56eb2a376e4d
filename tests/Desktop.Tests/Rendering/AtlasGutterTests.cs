/*
 * Compares each sprite's edge with the ring of pixels one wide around it, in every listed atlas,
 * and reports all mismatches together. The sprite rectangles come from the JSON description and
 * the pixels from the PNG beside it. Raylib only decodes the picture here, so no window is opened.
 */
using System.Text.Json;
using Raylib_cs;

namespace Fernwhistle.Desktop.Tests.Rendering;

/// <summary>
/// A sprite drawn stretched samples half a texel past its edge; the atlases carry each sprite's edge
/// pixels on into the clear gutter round it, so what is sampled there is the sprite itself.
/// </summary>
public sealed class AtlasGutterTests
{
    /// <summary>
    /// Paths without extension; the test adds ".atlas.json" and ".png".
    /// </summary>
    public static TheoryData<string> Atlases => new()
    {
        "src/Desktop/Resources/UI/LaunchAtlas",
        "samples/demo/ui/demo/DemoAtlas",
        "samples/demo/ui/lobby/LobbyAtlas",
    };

    [Theory]
    [MemberData(nameof(Atlases))]
    public void Every_sprite_continues_into_the_gutter_round_it(string atlas)
    {
        using var description = JsonDocument.Parse(File.ReadAllText(RepositoryFiles.Path(atlas + ".atlas.json")));
        var sprites = description.RootElement.GetProperty("sprites").EnumerateArray()
            .Select(s => (Name: s.GetProperty("name").GetString()!, X: s.GetProperty("x").GetInt32(), Y: s.GetProperty("y").GetInt32(),
                W: s.GetProperty("width").GetInt32(), H: s.GetProperty("height").GetInt32()))
            .ToArray();
        var image = Raylib.LoadImage(RepositoryFiles.Path(atlas + ".png"));
        try
        {
            // A failed load shows as an image of width 0, which would otherwise skip every pixel
            // and let the test pass.
            Assert.True(image.Width > 0, $"{atlas}.png could not be read.");
            // Owned covers the sprite's own pixels, Touches the same rectangle grown by one on
            // each side. With X = 10 and W = 4, Owned spans 10 to 13 and Touches 9 to 14, so a
            // gutter pixel always touches at least the sprite being walked.
            bool Owned(int x, int y) => sprites.Any(s => x >= s.X && x < s.X + s.W && y >= s.Y && y < s.Y + s.H);
            int Touches(int x, int y) => sprites.Count(s => x >= s.X - 1 && x <= s.X + s.W && y >= s.Y - 1 && y <= s.Y + s.H);
            var bleeding = new List<string>();
            foreach (var s in sprites)
            {
                for (var y = s.Y - 1; y <= s.Y + s.H; y++)
                {
                    for (var x = s.X - 1; x <= s.X + s.W; x++)
                    {
                        // A gutter pixel that touches two sprites can continue only one of them.
                        if (x < 0 || y < 0 || x >= image.Width || y >= image.Height || Owned(x, y) || Touches(x, y) > 1)
                        {
                            continue;
                        }

                        // Clamping finds the nearest sprite pixel: for that sprite x = 9 compares
                        // with 10, and x = 14 with 13. A corner of the ring compares with the
                        // sprite's corner pixel.
                        var edge = Raylib.GetImageColor(image, Math.Clamp(x, s.X, s.X + s.W - 1), Math.Clamp(y, s.Y, s.Y + s.H - 1));
                        var beside = Raylib.GetImageColor(image, x, y);
                        if (!edge.Equals(beside))
                        {
                            bleeding.Add($"{s.Name} at ({x}, {y})");
                        }
                    }
                }
            }

            Assert.True(bleeding.Count == 0, $"Gutter pixels of {atlas} differ from the sprite edge beside them: {string.Join(", ", bleeding.Take(8))} ({bleeding.Count} in all).");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
