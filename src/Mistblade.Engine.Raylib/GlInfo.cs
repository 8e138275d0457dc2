// GlInfo: which GL renderer the window got, read with glGetString from the system's GL library once the context
// is current (Raylib does not hand the string out). Used to pick the default graphics level: a software
// rasteriser pays about twice the frame for multisampling.
using System.Runtime.InteropServices;

namespace Mistblade.Engine.Raylib;

internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        try
        {
            if (!TryLoadGl(out nint library)) return null;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out nint export)) return null;
            var getString = (delegate* unmanaged<uint, byte*>)export;
            byte* text = getString(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static bool TryLoadGl(out nint library)
    {
        if (OperatingSystem.IsWindows()) return NativeLibrary.TryLoad("opengl32.dll", out library);
        if (OperatingSystem.IsMacOS()) return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out library);
        return NativeLibrary.TryLoad("libGL.so.1", out library) || NativeLibrary.TryLoad("libGL.so", out library);
    }

    /// <summary>True for the software rasterisers (Mesa's llvmpipe and softpipe, SwiftShader, the Windows fallbacks).</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render"];
}
