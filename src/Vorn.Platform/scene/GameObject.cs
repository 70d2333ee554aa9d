using System.Numerics;

namespace Vorn.Platform.Scenes;

/// <summary>
/// A scene object: a transform in a parent/child tree, a tag, a layer, an active flag and components.
/// Rotations are Euler angles in degrees about x, y and z (left-handed frame: x right, y up, z away from the viewer),
/// applied z first, then x, then y.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(4);
    private readonly List<GameObject> children = new(0);
    private GameObject? parent;
    private Vector3 lp;
    private Quaternion lr = Quaternion.Identity;
    private Vector3 le;
    private Vector3 ls = Vector3.One;
    private bool selfActive = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        this.Name = name;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31, matched against layer masks.</summary>
    public int Layer { get; set; }

    /// <summary>Removed at once, or at the end of the frame in which it was marked.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for removal at the end of this frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    internal int Order;

    // In the scene's list of objects: set when made or brought back, cleared when a removal is swept from the list.
    internal bool Listed = true;

    public bool ActiveSelf => selfActive;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
            {
                if (!o.selfActive)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value)
        {
            return;
        }

        selfActive = value;
        if (value)
        {
            Scene.OnActivated(this);
        }
    }

    public GameObject? Parent => parent;

    public IReadOnlyList<GameObject> Children => children;

    public int ChildCount => children.Count;

    public GameObject GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        Scene.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool CompareTag(string value) => string.Equals(Tag, value, StringComparison.Ordinal);

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => lp;
        set => lp = value;
    }

    public Quaternion LocalRotation
    {
        get => lr;
        set
        {
            lr = value;
            le = EulerMath.ToEuler(value);
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => le;
        set
        {
            le = value;
            lr = EulerMath.FromEuler(value);
        }
    }

    public Vector3 LocalScale
    {
        get => ls;
        set => ls = value;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(ls) * Matrix4x4.CreateFromQuaternion(lr) * Matrix4x4.CreateTranslation(lp);

    public Matrix4x4 WorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent is null ? lp : Vector3.Transform(lp, parent.WorldMatrix);
        set
        {
            if (parent is null)
            {
                lp = value;
                return;
            }

            Matrix4x4.Invert(parent.WorldMatrix, out var inverse);
            lp = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? lr : Quaternion.Concatenate(lr, parent.Rotation);
        set => LocalRotation = parent is null
            ? value
            : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => parent is null ? le : EulerMath.ToEuler(Rotation);
        set
        {
            if (parent is null)
            {
                LocalEulerAngles = value;
            }
            else
            {
                Rotation = EulerMath.FromEuler(value);
            }
        }
    }

    /// <summary>Attaches to a new parent (or to none), keeping the local position and rotation as they are.</summary>
    internal void AttachLocal(GameObject newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent.children.Add(this);
    }

    /// <summary>Attaches to a new parent (or to none), keeping the world position and rotation.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        var world = WorldMatrix;
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent is null)
        {
            ApplyMatrix(world);
            return;
        }

        newParent.children.Add(this);
        Matrix4x4.Invert(newParent.WorldMatrix, out var inverse);
        ApplyMatrix(world * inverse);
    }

    private void ApplyMatrix(Matrix4x4 m)
    {
        if (Matrix4x4.Decompose(m, out var s, out var r, out var t))
        {
            ls = Round(s);
            lp = t;
            lr = Quaternion.Normalize(r);
            le = EulerMath.ToEuler(lr);
        }
        else
        {
            lp = m.Translation;
        }
    }

    // Keeps a scale of exactly one after a round trip through a matrix.
    private static Vector3 Round(Vector3 s) => new(Snap(s.X), Snap(s.Y), Snap(s.Z));

    private static float Snap(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-5f ? MathF.Round(v) : v;

    /// <summary>Back to the state of a freshly made object, for a removed object brought back: at the origin, unrotated,
    /// unscaled, active, untagged, on layer 0; its name, children and components stay.</summary>
    internal void ResetForReuse()
    {
        lp = Vector3.Zero;
        lr = Quaternion.Identity;
        le = Vector3.Zero;
        ls = Vector3.One;
        selfActive = true;
        Tag = "Untagged";
        Layer = 0;
        IsDestroyed = false;
        IsPendingDestroy = false;
        Listed = true;
    }

    internal void DetachForRemoval()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    public override string ToString() => Name;
}
