using System.Runtime.InteropServices;

namespace Ostrevo.Engine;

/// <summary>
/// Shows part of the window's back buffer without swapping (GLX's copy-sub-buffer extension, which
/// Mesa offers on X11, the software renderer included). The back buffer then keeps the frame shown, so
/// the next frame redraws only what changed and copies only that. Null where the extension is missing
/// (another GL stack, Wayland): the host swaps whole frames instead.
/// </summary>
internal sealed unsafe partial class SubBufferCopy
{
    private const string Gl = "libGL.so.1";
    private readonly IntPtr _display, _drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;

    private SubBufferCopy(IntPtr display, IntPtr drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
    }

    /// <summary>The copier for the context current on this thread, or null.</summary>
    public static SubBufferCopy? ForCurrentContext()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, 0)) ?? "";
            if (!ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = glXGetProcAddress("glXCopySubBufferMESA");
            return copy == IntPtr.Zero ? null : new SubBufferCopy(display, drawable, copy);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Shows a box of the back buffer (top-left origin, pixels) in a window of the given height.</summary>
    public void Copy(int x, int y, int w, int h, int windowHeight)
    {
        if (w <= 0 || h <= 0) return;
        _copy(_display, _drawable, x, windowHeight - (y + h), w, h); // GL counts rows from the bottom
    }

    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [LibraryImport(Gl, EntryPoint = "glXGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddress(string name);
}
