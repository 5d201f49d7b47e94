namespace Velmor;

/// <summary>Where clipboard text lives; the desktop host plugs in the system clipboard.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

/// <summary>Clipboard text kept in memory: the null backend.</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value;
}

/// <summary>The clipboard of the host's backends; in memory until a host plugs in the system's.</summary>
public static class Clipboard
{
    static IClipboardBackend backend => EngineWorld.Current.Backends.Clipboard;

    public static string Text
    {
        get
        {
            try { return backend?.GetText() ?? ""; }
            catch (Exception e)
            {
                EngineLog.LogWarning($"Clipboard could not be read: {e.Message}");
                return "";
            }
        }
        set
        {
            try { backend?.SetText(value ?? ""); }
            catch (Exception e) { EngineLog.LogWarning($"Clipboard could not be written: {e.Message}"); }
        }
    }

}
