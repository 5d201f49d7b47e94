using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// A sagging rope from this object to <see cref="EndPoint"/>: point particles moved by Verlet integration under the
/// physics gravity each fixed step, pulled back to equal segment lengths by <see cref="m_SolverIterations"/> rounds
/// of distance constraints, the first and last pinned to the two transforms. A line renderer on the same object
/// draws it.
/// </summary>
public class LineComponent : Behaviour
{
    [SerializeField] Transform? m_EndPoint;
    [SerializeField] Material? m_LineMaterial;
    [SerializeField] float m_LineLength = 1.5f;
    [SerializeField] int m_TotalSegment = 10;
    public int segements;
    [SerializeField] float m_LineWidth = 0.01f;
    [SerializeField] int m_SolverIterations = 6;
    [SerializeField] Color m_LineColor = Color.White;
    [NonSerialized] LineRenderer? m_Line;
    [NonSerialized] LineParticle[] m_LineParticles = [];

    /// <summary>Where the rope ends; a new end point pins the last particle to it at once.</summary>
    public Transform? EndPoint
    {
        get => m_EndPoint;
        set
        {
            m_EndPoint = value;
            if (value is not null && m_LineParticles.Length > 0) m_LineParticles[^1].Bind(value);
        }
    }

    /// <summary>The rope's total rest length; a change takes effect in the next physics step.</summary>
    public float LineLength
    {
        get => m_LineLength;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"rope length on \"{SceneObject.Name}\" must be a finite number, not negative");
            m_LineLength = value;
        }
    }

    /// <summary>Segments the rope is built with the next time it is enabled.</summary>
    public int TotalSegment
    {
        get => m_TotalSegment;
        set => m_TotalSegment = value;
    }

    public int SolverIterations
    {
        get => m_SolverIterations;
        set => m_SolverIterations = Math.Max(0, value);
    }

    public float LineWidth
    {
        get => m_LineWidth;
        set
        {
            m_LineWidth = value;
            if (m_Line is not null) m_Line.StartWidth = m_Line.EndWidth = value;
        }
    }

    public Material? LineMaterial
    {
        get => m_LineMaterial;
        set
        {
            m_LineMaterial = value;
            if (m_Line is not null) m_Line.SharedMaterial = value;
        }
    }

    /// <summary>The particles from the start to the end (a copy of the list, the particles themselves).</summary>
    public LineParticle[] Particles => (LineParticle[])m_LineParticles.Clone();

    public LineRenderer? Line => m_Line;

    protected override void OnEnable() => BuildParticles();

    protected override void Start()
    {
        m_Line = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        m_Line.StartWidth = m_Line.EndWidth = m_LineWidth;
        m_Line.StartColor = m_Line.EndColor = m_LineColor;
        m_Line.PositionCount = segements + 1;
        m_Line.SharedMaterial = m_LineMaterial;
        m_Line.Enabled = true;
        DrawParticles();
    }

    /// <summary>
    /// The particles lie evenly on the straight line between the two ends, so the rope starts taut and sags from
    /// there; with no end point yet they all start at this object.
    /// </summary>
    void BuildParticles()
    {
        segements = Math.Max(1, m_TotalSegment);
        var start = Transform.Position;
        var end = m_EndPoint is not null ? m_EndPoint.Position : start;
        var particles = new LineParticle[segements + 1];
        for (int i = 0; i <= segements; i++) particles[i] = new LineParticle(Vector3.Lerp(start, end, (float)i / segements));
        particles[0].Bind(Transform);
        if (m_EndPoint is not null) particles[^1].Bind(m_EndPoint);
        m_LineParticles = particles;
    }

    protected override void FixedUpdate()
    {
        if (m_LineParticles.Length == 0) return;
        Integrate(Physics.Gravity, Time.FixedDeltaTime);
        for (int round = 0; round < m_SolverIterations; round++) Constrain();
    }

    void Integrate(Vector3 gravity, float dt)
    {
        var pull = gravity * (dt * dt);
        foreach (var p in m_LineParticles)
        {
            if (p.isFree)
            {
                var velocity = p.curPos - p.oldPos;
                p.oldPos = p.curPos;
                p.curPos += velocity + pull;
            }
            else
            {
                p.oldPos = p.curPos;
                if (p.bindTo is not null && p.bindTo) p.curPos = p.bindTo.Position;
            }
        }
    }

    void Constrain()
    {
        float rest = m_LineLength / segements;
        for (int j = 0; j + 1 < m_LineParticles.Length; j++)
        {
            var a = m_LineParticles[j];
            var b = m_LineParticles[j + 1];
            if (!a.isFree && !b.isFree) continue;
            var d = b.curPos - a.curPos;
            float m = d.Length();
            // Two particles on one spot give no direction to push along: leave them, gravity separates them.
            if (m < 1e-9f) continue;
            float e = (m - rest) / m;
            if (a.isFree && b.isFree)
            {
                a.curPos += e * 0.5f * d;
                b.curPos -= e * 0.5f * d;
            }
            else if (a.isFree) a.curPos += e * d;
            else b.curPos -= e * d;
        }
    }

    protected override void Update() => DrawParticles();

    void DrawParticles()
    {
        if (m_Line is null || !m_Line) return;
        if (m_Line.PositionCount != m_LineParticles.Length) m_Line.PositionCount = m_LineParticles.Length;
        for (int i = 0; i < m_LineParticles.Length; i++) m_Line.SetPosition(i, m_LineParticles[i].curPos);
    }
}
