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
