using System.Numerics;
using Vorn.Platform.Animation;

namespace Vorn.Platform.Scenes;

/// <summary>
/// The objects of the one game scene and their lifecycle. Removals are applied at the end of the frame
/// (or at once with <see cref="DestroyImmediate"/>); objects created during a frame are found at once.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new(128);
    private readonly List<Component> pendingAwake = new(64);
    private readonly List<Component> pendingStart = new(64);
    private readonly List<Component> startBatch = new(64);
    private readonly List<IUpdate> updaters = new(128);
    private readonly List<Component> updaterOwners = new(128);
    private readonly List<ILateUpdate> lateUpdaters = new(32);
    private readonly List<Component> lateOwners = new(32);
    private readonly List<GameObject> pendingDestroy = new(32);
    private readonly List<Animator> animators = new(16);
    private readonly List<IBusy> busy = new(32);
    private readonly List<Component> busyOwners = new(32);
    private int building;
    private int nextOrder;
    private bool needsCompaction;

    internal Scene(Engine engine)
    {
        Engine = engine;
        Physics = new Physics2D();
    }

    public Engine Engine { get; }

    public Physics2D Physics { get; }

    /// <summary>The camera that maps the board to the window: the last one made in this scene, none before.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// Creates an empty object, at the origin of its parent when it has one; its components wake when the outermost
    /// build finishes.
    /// </summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name) { Order = nextOrder++ };
        objects.Add(obj);
        if (parent is not null)
        {
            obj.AttachLocal(parent);
        }

        return obj;
    }

    /// <summary>Runs <paramref name="build"/> as one creation: the creation hooks of everything it made run at its end.</summary>
    public T Build<T>(Func<Scene, T> build)
    {
        building++;
        try
        {
            return build(this);
        }
        finally
        {
            building--;
            if (building == 0)
            {
                FlushAwake();
            }
        }
    }

    /// <summary>A copy of a template at a world position and rotation, under an optional parent.</summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        building++;
        GameObject obj;
        try
        {
            obj = Place(template(this), position, rotation, parent);
        }
        finally
        {
            building--;
        }

        if (building == 0)
        {
            FlushAwake();
        }

        return obj;
    }

    /// <summary>True when <paramref name="obj"/> was removed as a whole (not as part of a parent) and that removal has
    /// been swept from the scene, so that <see cref="Reuse"/> can bring it back.</summary>
    public bool CanReuse(GameObject obj) => obj.IsDestroyed && !obj.Listed && obj.Parent is null && ReferenceEquals(obj.Scene, this);

    /// <summary>
    /// Brings back a removed object tree as a new copy of its template, without allocating: every object goes back to a
    /// fresh object's state (<paramref name="reset"/> then sets what the template sets), joins the scene at its end as a
    /// new object does, and its components wake and start again. The object is placed as
    /// <see cref="Instantiate"/> places a copy.
    /// </summary>
    public GameObject Reuse(GameObject obj, Action<GameObject> reset, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        if (!CanReuse(obj))
        {
            throw new InvalidOperationException("Only an object removed as a whole and swept from the scene can be reused.");
        }

        building++;
        try
        {
            Revive(obj);
            reset(obj);
            Place(obj, position, rotation, parent);
        }
        finally
        {
            building--;
        }

        if (building == 0)
        {
            FlushAwake();
        }

        return obj;
    }

    private static GameObject Place(GameObject obj, Vector3 position, Quaternion rotation, GameObject? parent)
    {
        obj.LocalPosition = position;
        obj.LocalRotation = rotation;
        if (parent is not null)
        {
            // The given position and rotation are world values; attaching keeps them.
            obj.SetParent(parent);
        }

        return obj;
    }

    private void Revive(GameObject obj)
    {
        obj.ResetForReuse();
        obj.Order = nextOrder++;
        objects.Add(obj);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            pendingAwake.Remove(c);
            pendingStart.Remove(c);
            c.ResetForReuse();
            Register(c);
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            Revive(obj.GetChild(i));
        }
    }

    internal void Register(Component c)
    {
        if (c is IUpdate u)
        {
            updaters.Add(u);
            updaterOwners.Add(c);
        }

        if (c is ILateUpdate l)
        {
            lateUpdaters.Add(l);
            lateOwners.Add(c);
        }

        if (c is Animator a)
        {
            animators.Add(a);
        }

        if (c is IBusy b)
        {
            busy.Add(b);
            busyOwners.Add(c);
        }

        if (c is Collider2D col)
        {
            Physics.Add(col);
        }

        pendingAwake.Add(c);
        if (building == 0)
        {
            FlushAwake();
        }
    }

    internal void OnActivated(GameObject obj)
    {
        // Components of objects that were inactive at creation wake when they first become active.
        if (building == 0 && HasSleepers(obj))
        {
            FlushAwake();
        }
    }

    private bool HasSleepers(GameObject obj)
    {
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            if (!pendingAwake[i].Awoken)
            {
                return true;
            }
        }

        return false;
    }

    private void FlushAwake()
    {
        // Awake may create further objects: loop until nothing new is waiting.
        var progress = true;
        while (progress)
        {
            progress = false;
            for (var i = 0; i < pendingAwake.Count; i++)
            {
                var c = pendingAwake[i];
                if (c.Awoken || !c.IsAlive || !c.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                c.Awoken = true;
                pendingStart.Add(c);
                c.Awake();
                progress = true;
            }
        }

        for (var i = pendingAwake.Count - 1; i >= 0; i--)
        {
            var c = pendingAwake[i];
            if (c.Awoken || !c.IsAlive)
            {
                pendingAwake.RemoveAt(i);
            }
        }
    }

    /// <summary>Start hooks of every awake component that has not started yet.</summary>
    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            for (var i = pendingStart.Count - 1; i >= 0; i--)
            {
                var c = pendingStart[i];
                if (!c.IsAlive)
                {
                    pendingStart.RemoveAt(i);
                }
                else if (c.IsActiveAndEnabled)
                {
                    startBatch.Add(c);
                    pendingStart.RemoveAt(i);
                }
            }

            if (startBatch.Count == 0)
            {
                return;
            }

            for (var i = startBatch.Count - 1; i >= 0; i--)
            {
                var c = startBatch[i];
                c.Started = true;
                c.Start();
            }
        }
    }

    internal void RunUpdates()
    {
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var owner = updaterOwners[i];
            if (owner.Started && owner.IsActiveAndEnabled)
            {
                updaters[i].Update();
            }
        }
    }

    /// <summary>
    /// True when a step can change nothing in the scene: no start hook or removal is due, no animation of an active
    /// object plays and no active component is busy.
    /// </summary>
    public bool IsSettled => Settled(held: false);

    /// <summary>
    /// True when a step in which every finger down stays still can change nothing: as <see cref="IsSettled"/>, with
    /// each component asked <see cref="IBusy.IsBusyWhileHeld"/>.
    /// </summary>
    public bool IsSettledWhileHeld => Settled(held: true);

    private bool Settled(bool held)
    {
        if (pendingDestroy.Count > 0 || HasPendingStart())
        {
            return false;
        }

        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsPlayingAny && a.IsActiveAndEnabled)
            {
                return false;
            }
        }

        for (var i = 0; i < busy.Count; i++)
        {
            var owner = busyOwners[i];
            if (owner.IsActiveAndEnabled && (held ? busy[i].IsBusyWhileHeld : busy[i].IsBusy))
            {
                return false;
            }
        }

        return true;
    }

    private bool HasPendingStart()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            if (pendingStart[i] is { } c && c.IsAlive && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    internal void RunAnimators(float deltaTime)
    {
        var count = animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a.IsActiveAndEnabled)
            {
                a.Advance(deltaTime);
            }
        }
    }

    internal void RunLateUpdates()
    {
        var count = lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var owner = lateOwners[i];
            if (owner.Started && owner.IsActiveAndEnabled)
            {
                lateUpdaters[i].LateUpdate();
            }
        }
    }

    // ---- lookup ----

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="result"/> with every active object with the tag, in creation order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> result)
    {
        result.Clear();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy)
            {
                result.Add(o);
            }
        }
    }

    /// <summary>The first object (active or not) with the name, or null.</summary>
    public GameObject? FindByName(string name)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first live component of a type, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed)
            {
                var c = o.GetComponent<T>();
                if (c is not null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    // ---- removal ----

    /// <summary>Marks the object and its children for removal at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.IsPendingDestroy)
        {
            return;
        }

        obj.IsPendingDestroy = true;
        pendingDestroy.Add(obj);
    }

    /// <summary>Removes the object and its children at once.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.DetachForRemoval();
        Remove(obj);
    }

    private void Remove(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyed = true;
        needsCompaction = true;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Awoken)
            {
                c.OnDestroy();
            }
        }

        for (var i = obj.ChildCount - 1; i >= 0; i--)
        {
            Remove(obj.GetChild(i));
        }
    }

    /// <summary>Applies the removals of this frame.</summary>
    internal void EndFrame()
    {
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var obj = pendingDestroy[i];
            if (!obj.IsDestroyed)
            {
                obj.DetachForRemoval();
                Remove(obj);
            }
        }

        pendingDestroy.Clear();
        if (needsCompaction)
        {
            Compact();
        }
    }

    private void Compact()
    {
        needsCompaction = false;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].IsDestroyed)
            {
                objects[i].Listed = false;
            }
        }

        objects.RemoveAll(static o => o.IsDestroyed);
        CompactPairs(updaters, updaterOwners);
        CompactPairs(lateUpdaters, lateOwners);
        CompactPairs(busy, busyOwners);
        animators.RemoveAll(static a => !a.IsAlive);
        Physics.RemoveDestroyed();
    }

    private static void CompactPairs<T>(List<T> items, List<Component> owners)
    {
        var w = 0;
        for (var r = 0; r < owners.Count; r++)
        {
            if (owners[r].IsAlive)
            {
                items[w] = items[r];
                owners[w] = owners[r];
                w++;
            }
        }

        items.RemoveRange(w, items.Count - w);
        owners.RemoveRange(w, owners.Count - w);
    }

    /// <summary>Removes everything at once (scene reload).</summary>
    internal void Clear()
    {
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (o.Parent is null)
            {
                Remove(o);
            }
        }

        for (var i = 0; i < objects.Count; i++)
        {
            Remove(objects[i]);
        }

        pendingDestroy.Clear();
        pendingAwake.Clear();
        pendingStart.Clear();
        Compact();
    }
}
