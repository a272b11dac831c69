/*
 * Stores position, rotation and scale relative to the parent and computes world values on demand
 * by walking up the parent chain, with no cache to invalidate. World setters convert to local
 * values and go through the local setters, which raise OnTransformChanged on this transform alone.
 * The parent link and the parent's child list must agree, so SetParent, TakeOver and
 * DetachForDestroy update both. A transform without a parent is a root, and its place is then kept
 * in the scene's root list through the player's scene registry.
 */
using System.Numerics;

namespace Velko;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            OnTransformChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            OnTransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            OnTransformChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        // With a parent at (10,0,0) scaled by 2 and unrotated, local (1,0,0) reads as world
        // (12,0,0); assigning (14,0,0) stores local (2,0,0).
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        // The parent's rotation is undone on the left because the getter multiplies it in on the
        // left; quaternion order matters.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost matrix applies first: scale, then
    /// rotate, then translate. For the same reason LocalToWorld puts the parent's matrix on the
    /// right.
    /// </summary>
    internal Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale.ToNumerics())
        * Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics())
        * Matrix4x4.CreateTranslation(_localPosition.ToNumerics());

    internal Matrix4x4 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Vector3 TransformPoint(Vector3 local) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(local.ToNumerics(), LocalToWorld));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv);
        return Vector3.FromNumerics(System.Numerics.Vector3.Transform(world.ToNumerics(), inv));
    }

    /// <summary>
    /// Applies rotation only, so position and scale affect neither the direction nor its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, else the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent does nothing: no hooks run and the sibling order stays.
        if (ReferenceEquals(parent, _parent))
            return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // any change, so a throw leaves the hierarchy intact.
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException(
                    $"Cannot parent '{Name}' under '{parent!.Name}': it would become its own ancestor.");
        }
        GameObject.Owner.CheckMainThread("re-parent a transform");
        // World values and the active state depend on the parent chain, so they are read before
        // the links change.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        // Read before ReleaseRoot clears the object's SceneRef; without a scene, a new root goes
        // to the active one.
        Scene? scene = GameObject.Scene;
        if (_parent is null)
            GameObject.Owner.Scenes.ReleaseRoot(GameObject);
        else
            _parent._children.Remove(this);
        _parent = parent;
        if (parent is null)
            GameObject.Owner.Scenes.AdoptRoot(GameObject, scene ?? GameObject.Owner.Scenes.ActiveSceneInternal);
        else
            parent._children.Add(this);

        if (worldPositionStays)
        {
            // Writes the fields directly so that OnTransformChanged runs once, below, after all
            // three are set. A world scale of 4 under a parent scale of 2 becomes local 2.
            _localRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        OnParentChanged();
        OnTransformChanged();
        // The hierarchy is refreshed only if the move switched the object between active and
        // inactive, as when it goes under an inactive parent.
        if (wasActive != GameObject.ActiveInHierarchy)
            GameObject.Owner.RefreshHierarchy(GameObject);

        // A zero parent scale cannot be divided out, so that axis keeps the world value instead of
        // becoming infinite or NaN.
        static float Div(float a, float b) => b == 0f ? a : a / b;
    }

    public Transform GetChild(int index)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison covers
        // both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"'{Name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>A descendant by slash path of names ("Panel/Title"), or null.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (string part in path.Split('/'))
        {
            if (cur is null)
                return null;
            // Empty parts are skipped, so "Panel//Title" equals "Panel/Title" and an empty path
            // returns this transform.
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (Transform c in cur._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            cur = next;
        }
        return cur;
    }

    public int GetSiblingIndex() => _parent is null
        ? GameObject.Owner.Scenes.RootIndexOf(GameObject)
        : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Roots are ordered by the scene's list, which this method does not reorder, so the call
        // has no effect on them.
        if (_parent is null)
            return;
        _parent._children.Remove(this);
        // The index counts among the other siblings, as this one is already removed. Of three
        // children two remain, so 5 clamps to 2, the end; SetAsLastSibling relies on this.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Also true for the transform itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The delta is added in the parent's axes, unaffected by this transform's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition = _localPosition + delta;

    /// <summary>
    /// Multiplying on the right turns about the transform's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Quaternion.Euler(eulerDegrees);

    /// <summary>Called after any local value changes. Main thread.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Called after the parent changed. Main thread.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after the order of the children changed. Main thread.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>
    /// Puts this transform in the place of the old one, with its local values, parent and children.
    /// The old one's slot in the parent's list is reused, which keeps the sibling order. No hooks
    /// are called, and the old transform ends up with no links.
    /// </summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
            _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (Transform c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        old._parent = null;
    }

    /// <summary>
    /// Unlinks from the parent only: its children stay attached, no hooks run, and a root's entry
    /// in the scene list is not touched.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }
}
