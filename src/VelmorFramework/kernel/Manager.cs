namespace VelmorFramework;

/// <summary>Older manager base (sound, object pools): empty first-frame and per-frame steps.</summary>
public class Manager : Base
{
    protected override void Start() { }
    protected override void Update() { }
}
