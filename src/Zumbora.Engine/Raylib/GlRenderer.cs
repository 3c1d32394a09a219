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

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in s_software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
