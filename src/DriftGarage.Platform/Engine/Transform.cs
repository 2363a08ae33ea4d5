/*
 * Stores a local position, rotation and scale and derives the world matrix and rotation from them
 * on demand. A change goes through MarkDirty, which flags this transform and everything below it;
 * the next world read calls Refresh, which first refreshes the parent and then combines. World
 * setters convert the value into the parent's space and store it as local, so the local values are
 * the only source of truth. Each parent's child list and the child's parent reference must change
 * together, which SetParent and SetParentSilently do.
 */
using System.Numerics;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent, with ordered children. World values
/// are cached and recomputed lazily after a change anywhere above.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is true, all descendants are dirty too: Refresh cleans the ancestors before a
    /// child, and attaching a child marks it. MarkDirty relies on this.
    /// </summary>
    private bool _dirty = true;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public string Name => GameObject.Name;

    /// <summary>Bumped on every change of this transform or any ancestor; cheap change detection for renderers.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends; -1 becomes 4294967295.
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has no child {index} (it has {_children.Count}).");
        }

        return _children[index];
    }

    /// <summary>
    /// A root has no sibling list and reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            return;
        }

        var siblings = _parent._children;
        siblings.Remove(this);
        // Clamped after the removal, so the count excludes this transform. With four siblings,
        // index 10 becomes 3, the end of the remaining three. This is what lets SetAsLastSibling
        // pass int.MaxValue.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // The search starts among the children, so this transform's own name is not part of the
        // path. Where siblings share a name the first in order wins, without backtracking if the
        // rest of the path fails below it.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// A transform counts as its own child here, which lets SetParent reject parenting to itself
    /// with the same test as parenting to a descendant.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing: the sibling order stays and no callback
        // runs.
        if (parent == _parent)
        {
            return;
        }

        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        // World values must be read before the parent changes, since afterwards the same
        // properties would resolve against the new parent.
        var position = Position;
        var rotation = Rotation;
        var lossyScale = LossyScale;

        _parent?._children.Remove(this);
        _parent = parent;
        // The transform becomes the last sibling under its new parent.
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            // The setters now convert against the new parent: world (5, 0, 0) under an unrotated,
            // unscaled parent at (2, 0, 0) is stored as local (3, 0, 0).
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale has no setter, so the local scale is worked out here: world 6 under a
            // parent of 2 gives 3.
            _localScale = new Vector3(
                SafeDivide(lossyScale.X, parentScale.X),
                SafeDivide(lossyScale.Y, parentScale.Y),
                SafeDivide(lossyScale.Z, parentScale.Z));
        }

        // Needed in both cases: the scale was written straight to its field, and without
        // worldPositionStays the local values are unchanged but the world pose is not.
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>Detaches a destroyed object without activation callbacks.</summary>
    internal void SetParentSilently(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkDirty();
    }

    public void DetachChildren()
    {
        while (_children.Count > 0)
        {
            // SetParent removes the child from this list, so the loop takes the last one until
            // none are left instead of enumerating. Children become roots and keep their world
            // pose.
            _children[^1].SetParent(null);
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalised on every write, so repeated Rotate calls do not build up length error.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }

        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }

            LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left to
            // recover the local part.
            LocalRotation = _parent == null
                ? value
                : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Walks the ancestors on each read and is not cached; a local scale of 3 under a
            // parent of 2 gives 6.
            var scale = _localScale;
            for (var p = _parent; p != null; p = p._parent)
            {
                scale *= p._localScale;
            }

            return scale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A matrix flattened by a zero scale has no inverse. The identity is used then, so
            // inverse transforms return their input unchanged, and setting Position on a child of
            // such a transform stores the world value as local.
            return Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Up leans toward world +Y, so any previous roll is lost. A zero vector resets the world
        // rotation to identity.
        set => Rotation = Engine.Rotation.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Replaces the whole rotation with the shortest turn from +X to the value; the current
        // rotation plays no part. Up works the same way from +Y.
        set => Rotation = Engine.Rotation.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Engine.Rotation.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked, and Version raised, once
        // instead of twice.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var delta = Engine.Rotation.Euler(eulerDegrees);
        if (relativeToSelf)
        {
            // With the delta on the right it turns about the transform's own axes; on the left, as
            // below, it turns about the world axes.
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        var delta = Engine.Rotation.AngleAxis(degrees, axis);
        if (relativeToSelf)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>Turns about a world axis through a world point, moving the position along the arc.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var delta = Engine.Rotation.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, delta);
        Rotation = delta * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation is kept. LookRotation would return identity instead.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Engine.Rotation.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// With a parent scale of about zero no local scale can give the wanted world scale, so the
    /// value is kept as it is rather than becoming infinite or NaN.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Must run after every change to a local value or the parent, or world reads keep returning
    /// the old cache.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        if (_dirty)
        {
            // Children of a dirty transform are dirty already, but their versions must move too.
            BumpChildren();
            return;
        }

        _dirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>
    /// Raises the version throughout the subtree even if nothing was read since the last change, so
    /// a renderer comparing versions still notices.
    /// </summary>
    private void BumpChildren()
    {
        foreach (var child in _children)
        {
            child.Version++;
            child._dirty = true;
            child.BumpChildren();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Row vectors apply the leftmost matrix first: scale, then rotation, then translation.
        // Unrotated, point x = 1 with scale 2 and position 5 lands at 7; translating first would
        // give 12.
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, and so on up to the root.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // The rotation is built from quaternions alone, so scale in the matrix cannot distort
            // it.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
