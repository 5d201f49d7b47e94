using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>The GL calls rlgl does not offer: clearing only the depth buffer, and waiting for the GPU.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<void> s_finish;
    private static bool s_resolved;

    public static void ClearDepth()
    {
        Resolve();
        if (s_clear != null) s_clear(DepthBufferBit);
    }

    /// <summary>Blocks until every GL command issued so far has completed.</summary>
    public static void Finish()
    {
        Resolve();
        if (s_finish != null) s_finish();
    }

    private static void Resolve()
    {
        if (s_resolved) return;
        s_resolved = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return;
        if (NativeLibrary.TryGetExport(handle, "glClear", out var clear)) s_clear = (delegate* unmanaged<uint, void>)clear;
        if (NativeLibrary.TryGetExport(handle, "glFinish", out var finish)) s_finish = (delegate* unmanaged<void>)finish;
    }
}
