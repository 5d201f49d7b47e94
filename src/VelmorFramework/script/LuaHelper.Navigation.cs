using System.Numerics;
using Velmor;

namespace VelmorFramework;

public static partial class LuaHelper
{
    /// <summary>
    /// The nearest point of the navigation mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>,
    /// on the areas of the mask <paramref name="num"/> (-1 for all); the zero vector when there is none.
    /// </summary>
    public static Vector3 GetSamplePosition(Vector3 sourcePosition, float maxDistance, int num) =>
        NavMesh.SamplePosition(sourcePosition, out var hit, maxDistance, num) ? hit.Position : Vector3.Zero;
}
