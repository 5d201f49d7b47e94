namespace Velmor;

/// <summary>Where clipboard text lives; the desktop host plugs in the system clipboard.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

/// <summary>The clipboard; in memory until a host plugs in a backend.</summary>
public static class Clipboard
{
    sealed class MemoryClipboard : IClipboardBackend
    {
        string text = "";
        public string GetText() => text;
        public void SetText(string value) => text = value;
    }

    static IClipboardBackend backend = new MemoryClipboard();

    public static IClipboardBackend Backend
    {
        get => backend;
        set => backend = value ?? new MemoryClipboard();
    }

    public static string Text
    {
        get
        {
            try { return backend.GetText() ?? ""; }
            catch (Exception e)
            {
                EngineLog.LogWarning($"Clipboard could not be read: {e.Message}");
                return "";
            }
        }
        set
        {
            try { backend.SetText(value ?? ""); }
            catch (Exception e) { EngineLog.LogWarning($"Clipboard could not be written: {e.Message}"); }
        }
    }

    internal static void Reset() => backend = new MemoryClipboard();
}
