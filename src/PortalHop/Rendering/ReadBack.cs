using System.Runtime.InteropServices;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// Reads a small render texture's pixels back into memory without allocating, through
/// glReadPixels as raylib's GL loader found it. Pixels come row by row from the bottom of the
/// picture up, each the bytes red, green, blue and alpha read as one number.
/// </summary>
static unsafe class ReadBack
{
    const uint ReadFramebuffer = 0x8CA8, Framebuffer = 0x8D40, Rgba = 0x1908, UnsignedByte = 0x1401;

    // Where the loader keeps glReadPixels: read afresh at each call, since a window opened anew may load it elsewhere.
    static nint* slot;
    static bool looked;

    /// <summary>False where raylib does not export its loader's pointers (then nothing is read).</summary>
    public static bool IsAvailable
    {
        get
        {
            if (!looked)
            {
                looked = true;
                if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) &&
                    NativeLibrary.TryGetExport(raylib, "glad_glReadPixels", out var export))
                    slot = (nint*)export;
            }
            return slot != null && *slot != 0;
        }
    }

    /// <summary>
    /// Whether the window is drawn in software (Mesa's llvmpipe or softpipe, SwiftShader): there a
    /// small read back costs next to nothing and every pixel spared counts, where on a GPU a read
    /// back each frame would stall it for pixels it fills for free.
    /// </summary>
    public static bool DrawsInSoftware
    {
        get
        {
            if (software == null)
            {
                software = false;
                if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) &&
                    NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var export) && *(nint*)export != 0)
                {
                    var getString = (delegate* unmanaged<uint, byte*>)*(nint*)export;
                    var name = Marshal.PtrToStringUTF8((nint)getString(Renderer)) ?? "";
                    software = name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                        || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
                }
            }
            return software.Value;
        }
    }

    const uint Renderer = 0x1F01;
    static bool? software;

    /// <summary>Reads all of <paramref name="target"/> into <paramref name="pixels"/> (at least width × height long).</summary>
    public static void Read(RenderTexture2D target, uint[] pixels)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        if (!IsAvailable || pixels.Length < w * h) throw new InvalidOperationException("the pixels cannot be read back");
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        var readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)*slot;
        fixed (uint* p = pixels) readPixels(0, 0, w, h, Rgba, UnsignedByte, p);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }
}
