namespace Velmor;

// The engine has no bundle type yet. This holds the place of the engine's loaded bundle so that records can
// hold one; it goes when the engine's own AssetBundle lands (a second definition then fails the build loudly).
public class AssetBundle
{
    public bool Unloaded { get; private set; }
    public bool ObjectsDestroyed { get; private set; }

    public void Unload(bool unloadAllLoadedObjects)
    {
        Unloaded = true;
        ObjectsDestroyed = unloadAllLoadedObjects;
    }
}
