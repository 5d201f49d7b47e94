using Velmor.Lua;

namespace VelmorFramework;

/// <summary>Serves scripts with assets packed in bundles; registered as "ResourceManager".</summary>
public partial class ResourceManager : VelmorManager
{
}

public partial class StartUpCommand
{
    static partial void AddResourceManager(VelmorAppFacade facade) => facade.AddManager<ResourceManager>(ManagerName.Resource);
}

public partial class VelmorManager
{
    private ResourceManager? m_ResMgr;
    protected ResourceManager? ResManager => ManagerCache.Get(ref m_ResMgr, ManagerName.Resource);
}

public partial class Base
{
    private ResourceManager? m_ResMgr;
    protected ResourceManager? ResManager => ManagerCache.Get(ref m_ResMgr, ManagerName.Resource);
}
