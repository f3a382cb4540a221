using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Position, rotation (degrees about the axis out of the screen) and scale of an object, relative
/// to its parent, with ordered children. World values are computed through the parent chain and
/// cached until something above changes.
/// </summary>
public class Transform
{
    public readonly GameObject gameObject;
    internal Transform? parentField;
    internal readonly List<Transform> children = new();

    Vector3 localPositionField;
    float localRotationField;
    Vector3 localScaleField = Vector3.One;

    // A change marks only this transform; what hangs below finds out through the version when it is
    // next read. Moving a body then costs the body alone, however many children it carries.
    bool localDirty = true;
    /// <summary>Counts recomputations of the world values: a child compares it with the one it was made from.</summary>
    int worldVersion;
    int parentVersionSeen = -1;
    Matrix3x2 worldMatrix;
    float worldZ;
    float worldRotation;

    internal Transform(GameObject gameObject) { this.gameObject = gameObject; }

    public Transform? parent => parentField;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public string name => gameObject.name;

    public virtual Vector3 localPosition
    {
        get => localPositionField;
        set { localPositionField = value; SetDirty(); }
    }

    public float localRotation
    {
        get => localRotationField;
        set { localRotationField = value; SetDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleField;
        set { localScaleField = value; SetDirty(); }
    }

    /// <summary>
    /// Moves by a distance in world units. The parent's world matrix is read from its cache and
    /// only its linear part inverted, instead of a full world position read, inverse and write.
    /// </summary>
    public void TranslateWorld(Vector2 delta)
    {
        if (parentField == null)
        {
            localPosition = new Vector3(localPositionField.X + delta.X, localPositionField.Y + delta.Y, localPositionField.Z);
            return;
        }
        var m = parentField.localToWorldMatrix;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det == 0f || !float.IsFinite(det)) return;
        // Row vectors: world = local * M, so local = world * M⁻¹ for the linear part.
        float inv = 1f / det;
        float lx = (delta.X * m.M22 - delta.Y * m.M21) * inv;
        float ly = (-delta.X * m.M12 + delta.Y * m.M11) * inv;
        localPosition = new Vector3(localPositionField.X + lx, localPositionField.Y + ly, localPositionField.Z);
    }

    /// <summary>Turns by the given degrees about the axis out of the screen.</summary>
    public void Rotate(float degrees) => localRotation = localRotationField + degrees;

    internal Vector3 rawLocalPosition
    {
        get => localPositionField;
        set { localPositionField = value; SetDirty(); }
    }

    public Matrix3x2 localToWorldMatrix
    {
        get { Refresh(); return worldMatrix; }
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return new Vector3(worldMatrix.M31, worldMatrix.M32, worldZ);
        }
        set
        {
            if (parentField == null) { localPosition = value; return; }
            var p = parentField.InverseTransformPoint(value);
            localPosition = new Vector3(p.X, p.Y, value.Z - parentField.position.Z);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get { Refresh(); return worldRotation; }
        set => localRotation = parentField == null ? value : value - parentField.rotation;
    }

    /// <summary>Approximate world scale (exact without rotation under non-uniform scale).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleField;
            for (var p = parentField; p != null; p = p.parentField)
                s *= p.localScaleField;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var v = Vector2.Transform(new Vector2(local.X, local.Y), worldMatrix);
        return new Vector3(v.X, v.Y, worldZ + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        if (!Matrix3x2.Invert(worldMatrix, out var inv)) return Vector3.Zero;
        var v = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(v.X, v.Y, world.Z - worldZ);
    }

    /// <summary>
    /// Moves under a new parent (null: a root of the object's scene). With worldPositionStays the
    /// object keeps its place in the world, else it keeps its local values.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentField) return;
        for (var p = newParent; p != null; p = p.parentField)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant: " + name);

        Vector3 worldPos = default;
        float worldRot = 0f;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        World.current.Reparent(gameObject, parentField, newParent);
        parentField = newParent;
        SetDirty();

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScaleField = new Vector3(
                SafeDiv(worldScale.X, parentScale.X),
                SafeDiv(worldScale.Y, parentScale.Y),
                SafeDiv(worldScale.Z, parentScale.Z));
            rotation = worldRot;
            position = worldPos;
        }
        World.current.RefreshActive(gameObject);
    }

    static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Takes a child out of its parent's list by reference. A holder of thousands of bullets loses
    /// one every few frames: a plain search through the equality comparer costs a call per child.
    /// </summary>
    internal static void RemoveChild(List<Transform> children, Transform child)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], child)) continue;
            children.RemoveAt(i);
            return;
        }
    }

    public int GetSiblingIndex()
    {
        if (parentField != null) return parentField.children.IndexOf(this);
        return gameObject.scene?.roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentField?.children;
        if (list != null)
        {
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (gameObject.scene != null)
        {
            var roots = gameObject.scene.roots;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first descendant with that name, depth first, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var deeper = c.Find(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The local values the builder left, for a pooled tree's reuse.</summary>
    internal class BuiltState
    {
        public Vector3 position;
        public float rotation;
        public Vector3 scale;
    }

    internal BuiltState? built;

    internal virtual void SaveBuilt()
    {
        built ??= new BuiltState();
        built.position = localPositionField;
        built.rotation = localRotationField;
        built.scale = localScaleField;
    }

    internal virtual void RestoreBuilt()
    {
        if (built == null) return;
        localPositionField = built.position;
        localRotationField = built.rotation;
        localScaleField = built.scale;
        SetDirty();
    }

    /// <summary>Marks this transform for recomputation; everything below it follows when read.</summary>
    protected internal void SetDirty()
    {
        localDirty = true;
        changes++;
    }

    /// <summary>
    /// Counts changes to any transform. A transform found up to date while the count stood where
    /// it stands now is still up to date: while the frame is drawn nothing moves, so a bullet's
    /// parts read their parent's matrix without each asking all the way up the hierarchy again.
    /// </summary>
    static long changes;
    long checkedAt = -1;

    void Refresh()
    {
        if (checkedAt == changes) return;
        RefreshChain();
        checkedAt = changes;
    }

    void RefreshChain()
    {
        var parent = parentField;
        if (parent != null)
        {
            parent.Refresh();
            if (parent.worldVersion != parentVersionSeen) localDirty = true;
        }
        if (!localDirty) return;
        var lp = localPosition;
        // Most transforms are not turned (a bullet's parts): the same matrix without the rotation's work.
        var local = localRotationField == 0f
            ? new Matrix3x2(localScaleField.X, 0f, 0f, localScaleField.Y, lp.X, lp.Y)
            : Matrix3x2.CreateScale(localScaleField.X, localScaleField.Y)
              * Matrix3x2.CreateRotation(localRotationField * (MathF.PI / 180f))
              * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        if (parent != null)
        {
            worldMatrix = local * parent.worldMatrix;
            worldZ = parent.worldZ + lp.Z;
            worldRotation = parent.worldRotation + localRotationField;
            parentVersionSeen = parent.worldVersion;
        }
        else
        {
            worldMatrix = local;
            worldZ = lp.Z;
            worldRotation = localRotationField;
        }
        worldVersion++;
        localDirty = false;
    }
}
