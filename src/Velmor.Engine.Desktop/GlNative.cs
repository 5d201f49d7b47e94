using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>The one GL call rlgl does not offer: clearing only the depth buffer.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_clear;
    private static bool s_resolved;

    public static void ClearDepth()
    {
        if (!s_resolved)
        {
            s_resolved = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glClear", out var fn))
                s_clear = (delegate* unmanaged<uint, void>)fn;
        }
        if (s_clear != null) s_clear(DepthBufferBit);
    }
}
