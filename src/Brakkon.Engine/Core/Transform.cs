/*
 * Keeps a tree of poses in which the local position, rotation and scale are the stored truth and
 * the world pose is derived from them on demand. Setters convert world input into the parent's
 * space, write the local fields and call MarkDirty, which flags the subtree as stale. A world read
 * goes through UpdateWorld to RecomputeWorld, which brings the ancestors up to date before
 * combining their pose with the local one. SetParent does a full re-parenting, including scene
 * roots and activation, while SetParentInternal changes only the links between nodes. Static
 * counters let caches elsewhere detect moves and hierarchy changes cheaply.
 */
using System.Collections;

namespace Brakkon.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// recomputed lazily after any change up the hierarchy. Convention: y up, +z forward, +x right.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    /// <summary>
    /// Null until a first child is added or room is reserved. ChildList then substitutes a list
    /// shared by other leaves, so adding through it would give them this child too.
    /// </summary>
    private List<Transform>? _children;

    /// <summary>The children in order; a leaf reads a shared empty list, so write only through <see cref="OwnChildren"/>.</summary>
    internal List<Transform> ChildList => _children ?? ListPool.NoChildren;

    /// <summary>The list children are added to, rented the first time one is (most transforms stay leaves).</summary>
    private List<Transform> OwnChildren => _children ??= World.Current.Lists.RentChildren(0);

    /// <summary>Room for <paramref name="count"/> children (a clone knows how many it will get).</summary>
    internal void ReserveChildren(int count)
    {
        // The capacity test below is still needed, because a list that already existed may be
        // smaller than the count asked for.
        _children ??= World.Current.Lists.RentChildren(count);
        if (_children.Capacity < count)
        {
            // Grows once up front instead of repeatedly during the adds. It is only ever raised
            // here, since a List throws if its capacity is set below its count.
            _children.Capacity = count;
        }
    }

    /// <summary>Hands the child list back (a destroyed object's), leaving it reading as childless.</summary>
    internal List<Transform>? TakeChildList()
    {
        var list = _children;
        // Dropping the reference before handing the list over keeps this transform from touching a
        // list that now belongs to the caller.
        _children = null;
        return list;
    }

    /// <summary>
    /// True while the three cached world values below are stale. It starts true so that the first
    /// world read computes them.
    /// </summary>
    private bool _worldDirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.identity;
    private Vector3 _lossyScale = Vector3.one;

    /// <summary>Rises on every pose change of this transform or an ancestor; caches (physics, drawing) compare it.</summary>
    internal uint PoseVersion;

    /// <summary>
    /// One counter serves all transforms, so a version handed out to one is not shared with another
    /// and a change anywhere moves the total.
    /// </summary>
    private static uint s_poseCounter;

    /// <summary>The latest pose version handed out: unchanged means no transform anywhere moved.</summary>
    internal static uint PoseCounter => s_poseCounter;

    /// <summary>Set whenever the pose changes; game code or the engine may clear it.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>
    /// Walks the parent links on each read, so the cost grows with depth. A transform without a
    /// parent returns itself.
    /// </summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>
    /// A parented transform is looked up among its siblings, a root among its scene's roots. A root
    /// with no scene reads as 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? (gameObject.SceneRef?.RootIndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            gameObject.SceneRef?.MoveRoot(gameObject, index);
            return;
        }

        // Order does not affect the pose, so nothing is marked dirty here.
        var list = _parent.OwnChildren;
        list.Remove(this);
        // The clamp uses the count after removal. With three siblings and index 5, two remain, so
        // the index becomes 2 and the transform goes last; SetAsLastSibling relies on this with
        // int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Enumerates the live list, so re-parenting a child inside a foreach makes the next step
    /// throw. Use DetachChildren or a backward index loop for that.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ChildList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A descendant by name, or by a path "Child/Grandchild".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // Each pass matches one path segment against direct children only. For "Arm/Hand" the
        // first pass takes "Arm" and sets start to 4; the second finds no further slash, takes
        // "Hand" and returns it.
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                // Comparing spans avoids allocating a string per segment. The first live child
                // with the name wins, and a later failure does not go back to try a sibling of the
                // same name.
                if (!child.IsDestroyed && part.SequenceEqual(child.gameObject.name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }

        return current;
    }

    /// <summary>
    /// Counts the transform as a child of itself, which SetParent relies on to refuse parenting an
    /// object to itself. A null argument gives false.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this same list, which
        // would make a forward loop skip entries.
        for (var i = ChildList.Count - 1; i >= 0; i--)
        {
            ChildList[i].SetParent(null, true);
        }
    }

    // --- Parenting ------------------------------------------------------------------------------------

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent) || IsDestroyed)
        {
            return;
        }

        // Accepting this would close a loop in the parent links, and walks such as root and
        // IsChildOf would then not end.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error($"cannot parent {name} under its own descendant {newParent.name}");
            return;
        }

        var go = gameObject;
        if (newParent is not null && newParent.gameObject.IsTemplateObject != go.IsTemplateObject)
        {
            Log.Error($"cannot parent {name} across a template boundary");
            return;
        }

        // World values must be read before the links change, because afterwards they would be
        // computed from the new parent.
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        var oldScene = go.SceneRef;
        SetParentInternal(newParent);
        if (!go.IsTemplateObject)
        {
            // An object detached to the top level stays in the scene it was in; otherwise it takes
            // the scene of its new parent.
            var newScene = newParent is not null ? newParent.gameObject.SceneRef : oldScene;
            if (newParent is null)
            {
                newScene?.AddRoot(go);
            }
            else
            {
                // A parented object must not stay listed as a root. If it was not one, the removal
                // does nothing.
                oldScene?.RemoveRoot(go);
            }

            if (!ReferenceEquals(newScene, oldScene))
            {
                SetSceneRecursive(newScene);
            }
        }

        if (worldPositionStays)
        {
            // The setters convert the saved world values into the new parent's space, so they must
            // run after SetParentInternal.
            position = pos;
            rotation = rot;
            var ps = _parent?.lossyScale ?? Vector3.one;
            // World scale has no setter, so the local scale is solved per axis: a world scale of 3
            // under a parent scale of 2 gives 1.5.
            _localScale = new Vector3(SafeDiv(scale.x, ps.x), SafeDiv(scale.y, ps.y), SafeDiv(scale.z, ps.z));
            MarkDirty();
        }

        if (!go.IsTemplateObject)
        {
            // Comes last so that anything the refresh triggers finds the parent, scene and pose
            // already final.
            World.Current.RefreshActivation(go);
        }
    }

    /// <summary>
    /// Returns the numerator undivided when the divisor is practically zero, so a flattened axis
    /// does not put infinity or NaN into a pose.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Rises with every re-parenting anywhere: until it does, no collider can have gained or lost an ancestor's body.</summary>
    internal static uint HierarchyVersion { get; private set; } = 1;

    /// <summary>
    /// Changes only the links and marks the pose stale. Scene roots, keeping the world pose and
    /// activation are left to the caller.
    /// </summary>
    internal void SetParentInternal(Transform? newParent)
    {
        HierarchyVersion++;
        _parent?._children?.Remove(this);
        _parent = newParent;
        newParent?.OwnChildren.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Updates the scene reference through the whole subtree but not the scenes' root lists, which
    /// SetParent maintains itself.
    /// </summary>
    private void SetSceneRecursive(Scene? scene)
    {
        gameObject.SceneRef = scene;
        foreach (var c in ChildList)
        {
            c.SetSceneRecursive(scene);
        }
    }

    // --- Local pose -------------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing on each write keeps rounding drift from building up when rotations are
            // multiplied repeatedly.
            _localRotation = value.normalized;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>Sets local position and rotation in one change.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        // Writes the fields rather than the properties, so versions and physics are notified once
        // instead of twice.
        _localPosition = localPos;
        _localRotation = localRot.normalized;
        MarkDirty();
    }

    // --- World pose -------------------------------------------------------------------------------------

    public Vector3 position
    {
        get
        {
            UpdateWorld();
            return _position;
        }
        set
        {
            if (_parent is null)
            {
                _localPosition = value;
            }
            else
            {
                _localPosition = _parent.InverseTransformPoint(value);
            }

            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            UpdateWorld();
            return _rotation;
        }
        set
        {
            // World rotation is the parent's times the local one, so the parent's inverse goes on
            // the left to solve for the local part.
            _localRotation = _parent is null ? value.normalized : (Quaternion.Inverse(_parent.rotation) * value).normalized;
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// A per-axis product of the scales up the chain. It cannot express the shear that a rotated
    /// child gets under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            UpdateWorld();
            return _lossyScale;
        }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        if (_parent is null)
        {
            _localPosition = pos;
            _localRotation = rot.normalized;
        }
        else
        {
            // Both conversions depend only on the parent's world pose, so they can share the
            // single MarkDirty below.
            _localPosition = _parent.InverseTransformPoint(pos);
            _localRotation = (Quaternion.Inverse(_parent.rotation) * rot).normalized;
        }

        MarkDirty();
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Replaces the whole rotation with one built from the world axis, so any earlier roll
        // around that direction is lost. The up setter works the same way.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.TRS(_position, _rotation, _lossyScale);
        }
    }

    /// <summary>
    /// Inverts a freshly built matrix on each read, so keep the result when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 TransformPoint(Vector3 p)
    {
        UpdateWorld();
        return _position + _rotation * Vector3.Scale(_lossyScale, p);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        UpdateWorld();
        // Undoes TransformPoint in reverse order: translation, rotation, then scale. With the
        // transform at x = 10, unrotated and scaled by 2, world x = 12 becomes 2 and then 1.
        var local = Quaternion.Inverse(_rotation) * (p - _position);
        return new Vector3(SafeDiv(local.x, _lossyScale.x), SafeDiv(local.y, _lossyScale.y), SafeDiv(local.z, _lossyScale.z));
    }

    /// <summary>
    /// Applies rotation only, so length is kept. TransformVector also applies scale, and
    /// TransformPoint adds the position as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    public Vector3 TransformVector(Vector3 v)
    {
        UpdateWorld();
        return _rotation * Vector3.Scale(_lossyScale, v);
    }

    // --- Movement helpers ---------------------------------------------------------------------------------

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self follows the object's own axes but ignores its scale, so the distance moved is in
        // world units.
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // Multiplying on the right turns about the object's own axes; the world branch
            // multiplies on the left to turn about world axes.
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point, then adds the point back. Turning x = 3 by 180 degrees
        // about the up axis through x = 1 takes the offset from 2 to -2 and gives x = -1.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // current rotation is kept.
        if (dir.sqrMagnitude < 1e-12f)
        {
            return;
        }

        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    // --- Cache -----------------------------------------------------------------------------------------------

    /// <summary>Colliders on this object registered with the physics world; moves queue them for queries.</summary>
    internal int PhysicsColliders;

    /// <summary>The registered collider when there is exactly one (the usual case), so a move queues it directly.</summary>
    internal Collider? SoleCollider;

    internal void MarkDirty()
    {
        hasChanged = true;
        // Version and physics notice come before the early return below, so a second move made
        // before any world read is still reported for this transform.
        PoseVersion = ++s_poseCounter;
        if (PhysicsColliders > 0)
        {
            World.Current.Physics.PoseChanged(this);
        }

        // A dirty node's descendants are dirty too (reading a child cleans its ancestors first).
        if (_worldDirty)
        {
            return;
        }

        // Set before visiting the children. Moving a parent twice without a read between walks the
        // subtree the first time and stops at the parent the second time.
        _worldDirty = true;
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    /// <summary>Brings the cached world pose up to date; inlined, so reading a clean transform costs one test.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void UpdateWorld()
    {
        if (_worldDirty)
        {
            RecomputeWorld();
        }
    }

    private void RecomputeWorld()
    {
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // This getter must come first: it refreshes the parent, and through it the ancestors,
            // which is what makes reading the parent's cached fields directly on the next lines
            // valid.
            var pPos = _parent.position;
            var pRot = _parent._rotation;
            var pScale = _parent._lossyScale;
            // Scale, then rotate, then translate. A local x of 1 under an unrotated parent at x =
            // 10 with scale 2 lands at x = 12.
            _position = pPos + pRot * Vector3.Scale(pScale, _localPosition);
            _rotation = pRot * _localRotation;
            _lossyScale = Vector3.Scale(pScale, _localScale);
        }

        _worldDirty = false;
    }

    /// <summary>Copies the local pose (clones).</summary>
    internal void CopyLocalPose(Transform source)
    {
        // The parent and children are not copied, so the clone's world pose follows from wherever
        // it is attached.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}

/// <summary>
/// Chooses the axes for Translate and Rotate, which use Self unless told otherwise.
/// </summary>
public enum Space
{
    World,
    Self,
}
