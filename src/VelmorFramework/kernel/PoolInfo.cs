using Velmor;

namespace VelmorFramework;

/// <summary>Configuration record of a scene-object pool.</summary>
public class PoolInfo
{
    public string poolName = "";
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
