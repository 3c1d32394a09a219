using System.Runtime.InteropServices;

namespace Zumbora.Engine;

/// <summary>
/// The name of the OpenGL renderer behind the window (glGetString(GL_RENDERER) from the system's GL library),
/// and whether it rasterises in software: there anti-aliasing by multisampling costs more than the rest of a frame.
/// </summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private static readonly string[] s_software =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "microsoft basic render"];

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    /// <summary>The renderer of the current GL context, or null when the GL library cannot be asked.</summary>
    public static string? Current()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) && !(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libOpenGL.so.0", out handle)))
            return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
        var text = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRendererName);
        return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
    }

    /// <summary>
    /// Whether the back buffer still holds the last frame after it is shown: Mesa's own software renderers on
    /// X11 copy it to the window and keep it (zink, also named after the Vulkan device it runs on, swaps buffers).
    /// </summary>
    public static bool KeepsBackBuffer(string? renderer) =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(renderer)
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase))
        && !renderer.Contains("zink", StringComparison.OrdinalIgnoreCase);

    private static unsafe delegate* unmanaged<int, int, int, int, uint, uint, void*, void> s_readPixels;

    /// <summary>One RGBA pixel of the current read buffer (the back buffer), x from the left and y from the bottom; 0 when GL cannot be asked.</summary>
    public static unsafe uint ReadPixel(int x, int y)
    {
        if (s_readPixels == null)
        {
            if (!NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1", out var handle)
                || !NativeLibrary.TryGetExport(handle, "glReadPixels", out var fn))
                return 0;
            s_readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)fn;
        }
        uint pixel = 0;
        s_readPixels(x, y, 1, 1, 0x1908 /* GL_RGBA */, 0x1401 /* GL_UNSIGNED_BYTE */, &pixel);
        return pixel;
    }

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in s_software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
