using System.Runtime.CompilerServices;

namespace Velmor.Desktop.Tests;

internal static class WindowReuse
{
    // Every test here opens a window; one native window serves them all (see RaylibWindow.KeepNativeWindow).
    [ModuleInitializer]
    internal static void KeepOneNativeWindow() => RaylibWindow.KeepNativeWindow = true;
}
