using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>One point of a <see cref="LineComponent"/> rope: free, or pinned to a transform.</summary>
public class LineParticle
{
    public Vector3 curPos;
    public Vector3 oldPos;
    public bool isFree;
    public Transform? bindTo;

    public LineParticle(Vector3 newPosition)
    {
        curPos = oldPos = newPosition;
        isFree = true;
    }

    /// <summary>Pins the particle to <paramref name="to"/>, moving it there.</summary>
    public void Bind(Transform to)
    {
        ArgumentNullException.ThrowIfNull(to);
        bindTo = to;
        curPos = oldPos = to.Position;
        isFree = false;
    }
}
