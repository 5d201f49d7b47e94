using System.Text.Json;

namespace Velmor.Client;

/// <summary>
/// Settings a player or tester keeps in the persistent folder, in "client-settings.json":
/// <c>{"errorScreen": true}</c> shows the error screen for uncaught script errors in a packed game. A file that
/// cannot be read is reported and left out.
/// </summary>
internal sealed record ClientSettings(bool ErrorScreen)
{
    public const string FileName = "client-settings.json";

    public static ClientSettings Read(string persistentFolder)
    {
        var path = Path.Combine(persistentFolder, FileName);
        if (!File.Exists(path)) return new ClientSettings(false);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not a JSON object");
            bool errorScreen = doc.RootElement.TryGetProperty("errorScreen", out var value) && value.ValueKind == JsonValueKind.True;
            return new ClientSettings(errorScreen);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Velmor.Client: {path} is left out: {e.Message}");
            return new ClientSettings(false);
        }
    }
}
