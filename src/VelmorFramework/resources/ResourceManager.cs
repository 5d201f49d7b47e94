using Velmor.Lua;

namespace VelmorFramework;

/// <summary>Serves scripts with assets packed in bundles; registered as "ResourceManager".</summary>
public partial class ResourceManager : VelmorManager
{
}
