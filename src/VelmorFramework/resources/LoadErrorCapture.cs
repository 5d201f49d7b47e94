using Velmor;

namespace VelmorFramework;

/// <summary>
/// Keeps the first content load error reported while it is open, to tell a script why its load failed: the first
/// names the cause (a damaged file), later ones its consequences (a scene then not found).
/// </summary>
internal sealed class LoadErrorCapture : IDisposable
{
    public LoadErrorCapture() => LoadErrors.Reported += OnReported;

    public string? First { get; private set; }

    void OnReported(string message) => First ??= message;

    public void Dispose() => LoadErrors.Reported -= OnReported;
}
