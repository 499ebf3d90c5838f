using System.Runtime.InteropServices;

namespace Vellio.Engine;

/// <summary>Questions raylib does not answer, asked of the current OpenGL context directly.</summary>
internal static class GlQuery
{
    private const int GL_RENDERER = 0x1F01;
    private const int GL_VIEWPORT = 0x0BA2;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(int name);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GlGetIntegerv(int name, int* data);

    /// <summary>The current context's renderer name, or "" where it cannot be asked.</summary>
    public static string Renderer()
    {
        try { return Marshal.PtrToStringAnsi(GlGetString(GL_RENDERER)) ?? ""; }
        catch (DllNotFoundException) { return ""; }
        catch (EntryPointNotFoundException) { return ""; }
    }

    /// <summary>The current viewport, or false where it cannot be asked.</summary>
    public static unsafe bool Viewport(out int x, out int y, out int w, out int h)
    {
        int* v = stackalloc int[4];
        try { GlGetIntegerv(GL_VIEWPORT, v); }
        catch (DllNotFoundException) { x = y = w = h = 0; return false; }
        catch (EntryPointNotFoundException) { x = y = w = h = 0; return false; }
        x = v[0]; y = v[1]; w = v[2]; h = v[3];
        return true;
    }
}

/// <summary>OpenGL state raylib has no call for, set on the current context directly.</summary>
internal static class GlState
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_COMPARE_MODE = 0x884C;
    private const int GL_TEXTURE_COMPARE_FUNC = 0x884D;
    private const int GL_COMPARE_REF_TO_TEXTURE = 0x884E;
    private const int GL_LEQUAL = 0x0203;
    private const int GL_NONE = 0;
    private const int GL_DEPTH_COMPONENT = 0x1902;
    private const int GL_FLOAT = 0x1406;

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(int target, int name, int value);

    [DllImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
    private static extern void GlDrawBuffer(int buffer);

    [DllImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    private static extern void GlReadBuffer(int buffer);

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern unsafe void GlReadPixels(int x, int y, int w, int h, int format, int type, void* data);

    /// <summary>
    /// Sampling the depth texture <paramref name="id"/> through a shadow sampler answers whether the given depth
    /// is at most the stored one (lit) instead of the depth itself.
    /// </summary>
    public static void CompareDepth(uint id)
    {
        Raylib_cs.Rlgl.EnableTexture(id);
        try
        {
            GlTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE);
            GlTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Error("depth compare could not be set on a shadow picture: " + e.Message);
        }
        finally { Raylib_cs.Rlgl.DisableTexture(); }
    }

    /// <summary>The bound framebuffer draws and reads no colour (a depth-only target).</summary>
    public static void NoColourBuffers()
    {
        try { GlDrawBuffer(GL_NONE); GlReadBuffer(GL_NONE); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Error("colour buffers of a depth-only target could not be turned off: " + e.Message);
        }
    }

    /// <summary>The bound framebuffer's depth, <paramref name="w"/> × <paramref name="h"/> from the bottom row up.</summary>
    public static unsafe void ReadDepth(int w, int h, float[] into)
    {
        fixed (float* p = into) GlReadPixels(0, 0, w, h, GL_DEPTH_COMPONENT, GL_FLOAT, p);
    }
}
