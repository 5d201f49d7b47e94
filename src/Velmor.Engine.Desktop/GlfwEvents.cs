using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Every key, mouse button, wheel and character event of the window, in the order the window system sent them.
/// raylib keeps only the state at the end of each poll (and queues key presses and characters apart from each
/// other), so a click or key tap that begins and ends between two frames would be lost. raylib links GLFW
/// statically without exporting it; the GLFW functions that set the callbacks are found in the library's symbol
/// table, relative to an exported raylib function, and our callbacks are put in front of raylib's, which still run.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const int Release = 0, Press = 1, Repeat = 2;

    private static nint s_hookedWindow;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_nextChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_nextScroll;

    /// <summary>Where the events go; null drops them.</summary>
    internal static List<InputEvent>? Sink { get; set; }

    /// <summary>Installs the callbacks on the open window once; false when the GLFW functions cannot be found.</summary>
    public static bool TryHook()
    {
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        if (window == s_hookedWindow) return true;
        if (!TryFindGlfw(out var setKey, out var setChar, out var setButton, out var setScroll)) return false;
        var key = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)setKey;
        var chr = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)setChar;
        var button = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setButton;
        var scroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)setScroll;
        s_nextKey = key(window, &OnKey);
        s_nextChar = chr(window, &OnChar);
        s_nextButton = button(window, &OnMouseButton);
        s_nextScroll = scroll(window, &OnScroll);
        s_hookedWindow = window;
        return true;
    }

    // GLFW on X11 passes on only the first press of a key within one millisecond of the server's clock (its guard
    // against presses an input method sends twice), before this callback sees anything. No hand presses a key twice
    // in a millisecond; synthetic input can (xdotool key --delay 0): such presses never arrive here, their
    // characters still do. A delay of 1 ms between the synthetic keys gets every press through.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (Sink is { } sink && RaylibInput.KeyCodeOf(key) is { } code)
            {
                if (action == Press) sink.Add(InputEvent.KeyDown(code));
                else if (action == Release) sink.Add(InputEvent.KeyUp(code));
                // Editing keys reach text fields as characters; backspace repeats while held.
                if (code == KeyCode.Backspace && action is Press or Repeat) sink.Add(InputEvent.Typed('\b'));
                if (code is KeyCode.Return or KeyCode.KeypadEnter && action == Press) sink.Add(InputEvent.Typed('\n'));
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (Sink is { } sink && Rune.IsValid(codepoint))
        {
            Span<char> units = stackalloc char[2];
            int n = new Rune(codepoint).EncodeToUtf16(units);
            for (int i = 0; i < n; i++) sink.Add(InputEvent.Typed(units[i]));
        }
        if (s_nextChar != null) s_nextChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib's own handler runs first so that its state (and the position it reports) is current.
        if (s_nextButton != null) s_nextButton(window, button, action, mods);
        if (Sink is { } sink && (uint)button < 7)
        {
            var at = Raylib.GetMousePosition();
            if (action == Press) sink.Add(InputEvent.MouseDown(button, at));
            else if (action == Release) sink.Add(InputEvent.MouseUp(button, at));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        Sink?.Add(InputEvent.Wheel(new Vector2((float)x, (float)y)));
        if (s_nextScroll != null) s_nextScroll(window, x, y);
    }

    /// <summary>
    /// Starts GLFW before raylib does, trying again while the X server does not answer: raylib goes on after a
    /// failed start and crashes in its first GL call, and a busy virtual display refuses a connection now and then.
    /// raylib's own start then finds GLFW running. True when GLFW runs (or cannot be reached here: raylib decides).
    /// </summary>
    public static bool StartGlfw(int attempts, TimeSpan pause)
    {
        var glfw = Glfw;
        if (glfw is null) return true;
        var init = (delegate* unmanaged[Cdecl]<int>)glfw[0];
        for (int i = 0; i < attempts; i++)
        {
            if (init() != 0) return true;
            Thread.Sleep(pause);
        }
        return false;
    }

    // ---- finding GLFW inside libraylib ----

    /// <summary>Every GLFW function we call, in the order of <see cref="Glfw"/>.</summary>
    private static readonly string[] s_glfwNames =
        ["glfwInit", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"];

    private static readonly Lazy<nint[]?> s_glfw = new(() => FindGlfwFunctions(s_glfwNames), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Addresses of <see cref="s_glfwNames"/> in the loaded libraylib, or null when they cannot be found. The
    /// library's symbol table is read once per process: it is megabytes, and the start of the window and the hook
    /// on its input both need it.
    /// </summary>
    private static nint[]? Glfw => s_glfw.Value;

    /// <summary>
    /// Starts reading the symbol table on a worker, so that it is done (or under way) when the window opens; the
    /// window waits for it there.
    /// </summary>
    public static void FindGlfwAhead()
    {
        if (!s_glfw.IsValueCreated) _ = Task.Run(() => s_glfw.Value);
    }

    private static nint[]? FindGlfwFunctions(string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var anchor)) return null;
        string? path = LoadedPathOf("libraylib");
        if (path is null) return null;
        var found = ElfSymbols.Functions(path, [.. names, "GetWindowHandle"]);
        if (found.Count != names.Length + 1) return null;
        nint loadBase = anchor - (nint)found["GetWindowHandle"];
        return names.Select(n => loadBase + (nint)found[n]).ToArray();
    }

    private static bool TryFindGlfw(out nint setKey, out nint setChar, out nint setButton, out nint setScroll)
    {
        setKey = setChar = setButton = setScroll = 0;
        if (Glfw is not { } found) return false;
        (setKey, setChar, setButton, setScroll) = (found[1], found[2], found[3], found[4]);
        return true;
    }

    /// <summary>The file of a loaded native library, from the process's memory map.</summary>
    private static string? LoadedPathOf(string stem)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string file = line[slash..];
                if (Path.GetFileName(file).StartsWith(stem + ".so", StringComparison.Ordinal)) return file;
            }
        }
        catch (IOException) { }
        return null;
    }
}

/// <summary>Reads function symbols (local ones too) from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> wanted)
    {
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return result; }
        catch (UnauthorizedAccessException) { return result; }
        var d = file.AsSpan();
        var targets = wanted.Select(w => (w, Encoding.ASCII.GetBytes(w))).ToArray();
        if (d.Length < 64 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F' || d[4] != 2 || d[5] != 1)
            return result;
        ulong shoff = BitConverter.ToUInt64(file, 0x28);
        int shentsize = BitConverter.ToUInt16(file, 0x3A), shnum = BitConverter.ToUInt16(file, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 64 > file.Length || BitConverter.ToUInt32(file, (int)sh + 4) != SymbolTable) continue;
            long symOff = (long)BitConverter.ToUInt64(file, (int)sh + 0x18), symSize = (long)BitConverter.ToUInt64(file, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(file, (int)sh + 0x28);
            long strSh = (long)shoff + (long)link * shentsize;
            if (strSh + 64 > file.Length) continue;
            long strOff = (long)BitConverter.ToUInt64(file, (int)strSh + 0x18);
            for (long s = symOff; s + 24 <= symOff + symSize && s + 24 <= file.Length; s += 24)
            {
                if ((file[s + 4] & 0xF) != FunctionType) continue;
                ulong value = BitConverter.ToUInt64(file, (int)s + 8);
                if (value == 0) continue;
                long nameAt = strOff + BitConverter.ToUInt32(file, (int)s);
                if (nameAt >= file.Length) continue;
                int end = Array.IndexOf(file, (byte)0, (int)nameAt);
                if (end < 0) continue;
                // Tens of thousands of symbols: compare bytes, make a string only for the ones asked for.
                var name = d[(int)nameAt..end];
                foreach (var (text, bytes) in targets)
                {
                    if (name.SequenceEqual(bytes)) { result.TryAdd(text, value); break; }
                }
            }
        }
        return result;
    }
}
