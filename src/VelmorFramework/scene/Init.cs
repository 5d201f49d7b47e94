using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Fills a test level before its first frame: the active objects on layer 8 go, and <see cref="PrefabNum"/> random
/// templates from <see cref="Prefabs"/> are placed at random on the ground square from <see cref="scatterMin"/> to
/// <see cref="scatterMax"/> on x and z, each turned about the world up axis by a random angle.
/// </summary>
public class Init : Behaviour
{
    /// <summary>The layer whose objects are cleared first: placeholders of the level's design.</summary>
    public const int ClearedLayer = 8;

    public SceneObject[] Prefabs = [];
    public int PrefabNum;
    /// <summary>The square the copies land on (50 to 950 on both axes unless a level says otherwise).</summary>
    public float scatterMin = 50f;
    public float scatterMax = 950f;

    protected override void Start()
    {
        foreach (var t in FindObjectsOfType<Transform>())
            if (t.SceneObject.Layer == ClearedLayer && t.SceneObject.ActiveInHierarchy) Destroy(t.SceneObject);

        if (PrefabNum <= 0) return;
        if (Prefabs is null || Prefabs.Length == 0)
        {
            EngineLog.LogError($"Init on \"{SceneObject.Name}\" is to place {PrefabNum} objects but has no Prefabs");
            return;
        }
        for (int i = 0; i < PrefabNum; i++)
        {
            var template = Prefabs[EngineRandom.Range(0, Prefabs.Length)];
            if (template is null || !template) continue;
            var position = new Vector3(EngineRandom.Range(scatterMin, scatterMax), 0, EngineRandom.Range(scatterMin, scatterMax));
            var copy = Instantiate(template, position, Quaternion.Identity);
            copy.Transform.Rotate(Mathf.Up, EngineRandom.Range(0f, 360f), Space.World);
        }
    }
}
