/*
 * Holds an object's place in the hierarchy and its pose relative to its parent. Local position,
 * rotation and scale are the stored state; world values are computed on each read by walking up
 * the parents, so moving a parent needs no update of its children. World setters convert through
 * the parent and write the local values. SetParent keeps the parent link and the child lists in
 * step, and tells the game object afterwards.
 */
using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Self takes a movement or turn along the object's own axes, World along the fixed world axes.
/// </summary>
public enum Space { Self, World }

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    public GameObject gameObject { get; }

    protected internal Transform(GameObject owner) => gameObject = owner;

    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root => _parent == null ? this : _parent.root;

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    /// <summary>
    /// A root has no parent list, so its index comes from the scene's root order.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.SceneRootIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene.SetRootIndex(gameObject, index); return; }
        // Removed before clamping, so the largest index is the count of the other siblings.
        // SetAsLastSibling relies on this: among three siblings int.MaxValue becomes 2.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Changes nothing if the parent is the same. With worldPositionStays false the local values
    /// are kept, so the object moves to the same offset under its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");
        // Read before the link changes, because these getters walk the current parent chain.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        ParentChanged();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Dividing by the new parent's scale keeps the world scale per axis: a world scale of
            // 2 under a parent scaled by 4 gives a local scale of 0.5.
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        // Scene and active state last: hooks run by an activation change see the final pose.
        gameObject.OnParentChanged(wasRoot);
    }

    /// <summary>Runs after the parent changed, before a kept world pose is restored.</summary>
    protected virtual void ParentChanged() { }

    /// <summary>
    /// A parent axis flattened to zero has no usable quotient, so the world scale is taken over as
    /// it is instead of giving infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Finds a descendant by name or by a "a/b/c" path of child names.</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children, so a grandchild needs its full path. The
        // first child with the name is followed without backtracking: if two are named "a" and the
        // second alone holds "b", "a/b" gives null.
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Also true for the transform itself, since the walk starts there.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public virtual Vector3 localPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Writes the stored local position without any layout side effect.</summary>
    protected void SetLocalPositionRaw(Vector3 v) => _localPosition = v;
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // A zero (unset) or non-finite quaternion would turn every later pose into NaN.
            float len = value.LengthSquared();
            // Written as a negated comparison so that NaN, which fails every comparison, is
            // refused too. The old rotation then stays.
            if (!(len > 1e-12f) || !float.IsFinite(len))
            {
                gameObject.runtime.Log.Warning($"Rotation {value} of '{name}' refused: not a usable rotation.");
                return;
            }
            _localRotation = Quaternion.Normalize(value);
        }
    }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        // Writes through the virtual localPosition, so a subclass that overrides it also sees
        // moves made in world space.
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // In a quaternion product the right-hand rotation applies first: local, then parent.
        // Normalizing stops rounding errors from growing along deep chains.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>
    /// A per-axis product that ignores rotation, so it is approximate below a rotated parent with
    /// uneven scale.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(MathX.Forward, rotation);
        set => rotation = MathX.LookRotation(value);
    }

    public Vector3 up => Vector3.Transform(MathX.Up, rotation);
    public Vector3 right => Vector3.Transform(MathX.Right, rotation);

    /// <summary>Row-vector matrix (v * M) from local space to the parent's space.</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix (v * M) from local space to world space.</summary>
    public Matrix4x4 localToWorldMatrix => _parent == null ? localMatrix : localMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// World to local space. A zero scale axis (a panel flattened by an animation) maps to 0 on that
    /// axis instead of making the whole inverse undefined.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Inversion fails when this object or an ancestor has a flat axis. The fallback then
            // undoes translation, rotation and scale in reverse order, level by level; a scale of
            // (2, 0, 1) is undone with (0.5, 0, 1).
            if (Matrix4x4.Invert(localToWorldMatrix, out var inv)) return inv;
            static float Inv(float v) => MathF.Abs(v) < 1e-12f ? 0f : 1f / v;
            var local = Matrix4x4.CreateTranslation(-_localPosition) *
                        Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_localRotation)) *
                        Matrix4x4.CreateScale(Inv(_localScale.X), Inv(_localScale.Y), Inv(_localScale.Z));
            return _parent == null ? local : _parent.worldToLocalMatrix * local;
        }
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation alone, vectors rotation and
    /// scale. For an unrotated root at (5, 0, 0) with scale 2, (1, 0, 0) becomes (7, 0, 0), (1, 0,
    /// 0) and (2, 0, 0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, Space space = Space.Self) => ApplyRotation(MathX.Euler(eulers), space);
    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self) => ApplyRotation(MathX.AngleAxis(angle, axis), space);

    private void ApplyRotation(Quaternion q, Space space)
    {
        // Multiplying on the right turns about the object's own axes; multiplying the world
        // rotation on the left turns about the world axes.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns this object about a world axis through a world point, moving it on the circle.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = MathX.AngleAxis(angle, axis);
        // Rotates the offset from the point: a half turn about the Y axis through the origin takes
        // (2, 0, 0) to (-2, 0, 0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathX.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target within about a millionth of a unit gives no direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>
    /// Unlinks without restoring the world pose and without calling ParentChanged or
    /// OnParentChanged, unlike SetParent.
    /// </summary>
    internal void SetParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list; the
        // remaining lower indices stay valid. The children keep their world pose.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    public override string ToString() => $"Transform({name})";
}
