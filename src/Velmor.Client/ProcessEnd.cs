using System.Runtime.InteropServices;

namespace Velmor.Client;

/// <summary>
/// The end of the client's process once the game has quit. The engine world is ended (the log written out and
/// closed, open bundles and transfers closed) and the console flushed; then, on Linux, the process ends at once,
/// without the native libraries' exit handlers (the GL driver and its shader compiler tearing themselves down),
/// which nobody waits for: the system takes the memory back and the window server the window.
/// </summary>
internal static partial class ProcessEnd
{
    public static int Exit(int code)
    {
        if (!OperatingSystem.IsLinux()) return code;
        EngineWorld.Replace();
        Console.Out.Flush();
        Console.Error.Flush();
        _exit(code);
        return code;
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int code);
}
