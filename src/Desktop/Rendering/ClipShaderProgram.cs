using System.Numerics;
using Fernwhistle.Engine.Logging;
using Raylib_cs;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// The GLSL program of the " (Clip)" shaders: raylib's default vertex stage, and a fragment stage
/// that discards every fragment outside "_Area" (left, bottom, right, top in window pixels from the
/// bottom-left, as gl_FragCoord counts them) and otherwise draws as the default one does. Compiled
/// on first use; when the driver refuses it, that is logged once and clipped effects draw unclipped.
/// </summary>
internal sealed class ClipShaderProgram : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Area;
        out vec4 finalColor;

        void main()
        {
            if (gl_FragCoord.x < _Area.x || gl_FragCoord.x > _Area.z || gl_FragCoord.y < _Area.y || gl_FragCoord.y > _Area.w)
            {
                discard;
            }

            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private Shader shader;
    private int areaLocation = -1;
    private bool tried;
    private bool usable;

    /// <summary>Makes the program current with <paramref name="area"/>; false when it could not be built.</summary>
    public bool Begin(Vector4 area)
    {
        if (!tried)
        {
            tried = true;
            shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
            usable = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
            if (usable)
            {
                areaLocation = Raylib.GetShaderLocation(shader, "_Area");
            }
            else
            {
                Log.Error("The clipping shader could not be compiled; clipped effects draw unclipped.");
            }
        }

        if (!usable)
        {
            return false;
        }

        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, areaLocation, area, ShaderUniformDataType.Vec4);
        return true;
    }

    public static void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (usable)
        {
            Raylib.UnloadShader(shader);
            usable = false;
        }
    }
}
