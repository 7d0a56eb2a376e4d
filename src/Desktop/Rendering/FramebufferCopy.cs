using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// Copies a render texture's colour to the window's frame: the GL framebuffer blit, which the C#
/// binding declares without its arguments, so it is called here as raylib exports it.
/// </summary>
internal static partial class FramebufferCopy
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies <paramref name="source"/> pixel for pixel onto the window's frame, at the same place.</summary>
    public static void ToWindow(RenderTexture2D source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        var width = source.Texture.Width;
        var height = source.Texture.Height;
        Blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
