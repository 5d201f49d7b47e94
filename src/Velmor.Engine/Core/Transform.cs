namespace Velmor;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. Left-handed, Y up,
/// Z forward; euler angles in degrees, applied Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    internal Transform? parent;
    // Most transforms are leaves: the list is made with the first child, and leaves share one empty list
    // that nothing adds to (children are added through AddChild only).
    List<Transform>? childList;
    static readonly List<Transform> NoChildren = new(0);
    internal List<Transform> children => childList ?? NoChildren;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    // The cached world matrix without its last column, which is always (0, 0, 0, 1): scale, rotation and
    // translation compose to an affine matrix, and 16 bytes less per transform keep scenes denser in memory.
    AffineRows localToWorld = AffineRows.From(Matrix4x4.Identity);
    bool worldDirty = true;

    /// <summary>Set whenever the transform or one of its parents changes; game code clears it.</summary>
    public bool HasChanged { get; set; } = true;

    // ---- hierarchy ----

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public IEnumerable<Transform> Children => children;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" has {children.Count} children");
        return children[index];
    }

    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local ones.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (destroyed) return;
        if (newParent is not null && newParent.destroyed)
        {
            EngineLog.LogError($"Cannot parent \"{Name}\" to a destroyed transform");
            return;
        }
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            EngineLog.LogError($"Cannot parent \"{Name}\" to \"{newParent.Name}\": that is itself or one of its children");
            return;
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var old = parent;
        var owner = SceneObject;
        if (old is not null) old.children.Remove(this);
        else owner.scene?.RemoveRoot(owner);

        parent = newParent;
        RectStamp++;
        if (newParent is not null)
        {
            newParent.AddChild(this);
            owner.SetSceneRecursive(newParent.SceneObject.scene);
        }
        else
        {
            (owner.scene ?? Scenes.SceneForNewObjects()).AddRoot(owner);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }
        Invalidate();

        OnParentChanged(old);
        old?.NotifyChildrenChanged();
        newParent?.NotifyChildrenChanged();
        NotifyBehaviours(static b => b.OnTransformParentChanged());
        owner.UpdateActiveInHierarchy(newParent is null || newParent.SceneObject.activeInHierarchy);
    }

    internal void AddChild(Transform child)
    {
        (childList ??= new List<Transform>(4)).Add(child);
        // A new parent may give a rect transform another rectangle.
        RectStamp++;
    }

    static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    public void DetachChildren()
    {
        foreach (var child in children.ToArray()) child.SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return sceneObject?.scene?.RootIndex(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            sceneObject?.scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = parent.children;
        int current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        parent.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of names such as "a/b/c"; inactive ones are found too.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    // ---- hooks for derived transforms ----

    /// <summary>Called after the local position was set through any member of this class.</summary>
    protected virtual void OnLocalPositionChanged() { }

    /// <summary>Called after the parent changed (also to or from none).</summary>
    protected virtual void OnParentChanged(Transform? previousParent) { }

    /// <summary>Called after a child was added, removed or moved.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Sets the local position without calling <see cref="OnLocalPositionChanged"/>.</summary>
    protected void SetLocalPositionWithoutNotify(Vector3 value)
    {
        localPosition = value;
        Invalidate();
    }

    internal void NotifyChildrenChanged()
    {
        if (destroyed) return;
        OnChildrenChanged();
        NotifyBehaviours(static b => b.OnTransformChildrenChanged());
    }

    void NotifyBehaviours(Action<Behaviour> call)
    {
        var owner = sceneObject;
        if (owner is null || !owner.activeInHierarchy) return;
        for (int i = 0; i < owner.components.Count; i++)
        {
            if (owner.components[i] is Behaviour b && !b.destroyed)
            {
                try { call(b); }
                catch (Exception e) { EngineLog.LogException(e, b); }
            }
        }
    }

    // Counts every change to any transform, so physics can skip comparing poses when nothing moved.
    internal static int ChangeStamp;

    // Counts the changes that can give any rect transform another rectangle (sizes, anchors, pivots, parents), so
    // rectangles are worked out once between such changes, not at every move.
    internal static int RectStamp;

    void Invalidate()
    {
        ChangeStamp++;
        HasChanged = true;
        if (worldDirty) return; // descendants of a dirty transform are dirty already
        worldDirty = true;
        foreach (var child in children) child.Invalidate();
    }

    // ---- local and world values ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
            OnLocalPositionChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents produce.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value, Mathf.Up);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathf.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Mathf.Up, Rotation);
        set => Rotation = Mathf.FromToRotation(Mathf.Up, value);
    }

    /// <summary>Maps local points to world points (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix => World.ToMatrix();

    /// <summary>The world matrix, brought up to date first: scale, rotation and translation composed row by row.</summary>
    ref readonly AffineRows World
    {
        get
        {
            if (worldDirty)
            {
                var local = AffineRows.Local(localScale, localRotation, localPosition);
                localToWorld = parent is null ? local : local.Then(parent.World);
                worldDirty = false;
            }
            return ref localToWorld;
        }
    }

    /// <summary>The first three columns of an affine matrix's four rows.</summary>
    readonly struct AffineRows(Vector3 r1, Vector3 r2, Vector3 r3, Vector3 r4)
    {
        readonly Vector3 r1 = r1, r2 = r2, r3 = r3, r4 = r4;

        public static AffineRows From(in Matrix4x4 m) => new(
            new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23),
            new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M41, m.M42, m.M43));

        /// <summary>Scale, then rotation, then translation; UI transforms mostly have neither of the first two.</summary>
        public static AffineRows Local(Vector3 scale, Quaternion rotation, Vector3 position)
        {
            if (rotation.IsIdentity) return new(new Vector3(scale.X, 0, 0), new Vector3(0, scale.Y, 0), new Vector3(0, 0, scale.Z), position);
            var r = Matrix4x4.CreateFromQuaternion(rotation);
            return new(new Vector3(r.M11, r.M12, r.M13) * scale.X, new Vector3(r.M21, r.M22, r.M23) * scale.Y,
                new Vector3(r.M31, r.M32, r.M33) * scale.Z, position);
        }

        /// <summary>This matrix followed by <paramref name="next"/> (this * next).</summary>
        public AffineRows Then(in AffineRows next) => new(next.Direction(r1), next.Direction(r2), next.Direction(r3), next.Direction(r4) + next.r4);

        Vector3 Direction(Vector3 v) => v.X * r1 + v.Y * r2 + v.Z * r3;

        public Matrix4x4 ToMatrix() => new(
            r1.X, r1.Y, r1.Z, 0,
            r2.X, r2.Y, r2.Z, 0,
            r3.X, r3.Y, r3.Z, 0,
            r4.X, r4.Y, r4.Z, 1);
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>Transforms a vector with rotation and scale but without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- motion ----

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Mathf.LookRotation(direction, up ?? Mathf.Up);
    }

    public void LookAt(Transform target, Vector3? up = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, up);
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by a translation given in the space of <paramref name="relativeTo"/> (world space when null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        if (relativeTo is null) Position += translation;
        else Position += relativeTo.TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Mathf.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) => Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the position too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    // Copy of the local values, used when a tree is instantiated.
    internal void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        Invalidate();
    }

    internal override void DestroyFromOwner()
    {
        if (destroyed) return;
        destroyed = true;
        RunOnDestroyed();
    }
}
