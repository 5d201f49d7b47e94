namespace VelmorFramework;

/// <summary>
/// Base of the framework's own managers: the sibling accessors of <see cref="Base"/> plus the background-task and
/// native managers.
/// </summary>
public class VelmorManager : Base
{
    private MultiThreadManager? m_MultiThreadMgr;
    private Network.NativeManager? m_NativeMgr;

    protected MultiThreadManager? MultiThreadManager => Alive(m_MultiThreadMgr) ?? (m_MultiThreadMgr = Managers.MultiThread);
    protected Network.NativeManager? NativeManager => Alive(m_NativeMgr) ?? (m_NativeMgr = Managers.Native);
}
