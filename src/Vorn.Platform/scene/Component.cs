using Vorn.Platform.Diagnostics;
using Vorn.Platform.Files;
using Vorn.Platform.Input;
using Vorn.Platform.Services;

namespace Vorn.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object.
/// Lifecycle: <see cref="Awake"/> runs once when the object is created (or first becomes active);
/// every creation hook of a freshly loaded scene runs before any <see cref="Start"/>;
/// <see cref="Start"/> runs once before the component's first frame;
/// components that implement <see cref="IUpdate"/> or <see cref="ILateUpdate"/> are called every frame while active;
/// <see cref="OnDestroy"/> runs when the object is removed.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The engine this component runs in.</summary>
    public Engine Engine => GameObject.Scene.Engine;

    public Scene Scene => GameObject.Scene;

    public GameTime Time => GameObject.Scene.Engine.Time;

    public TouchInput Input => GameObject.Scene.Engine.Input;

    public Physics2D Physics => GameObject.Scene.Physics;

    public PreferenceStore Prefs => GameObject.Scene.Engine.Prefs;

    public DebugLog Log => GameObject.Scene.Engine.Log;

    public IRandomSource Random => GameObject.Scene.Engine.Random;

    /// <summary>Components that are switched off get no per-frame calls.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True while the object exists (removal at the end of a frame still counts as alive until then).</summary>
    public bool IsAlive => owner is { IsDestroyed: false };

    public bool IsActiveAndEnabled => Enabled && owner is { IsDestroyed: false, ActiveInHierarchy: true };

    internal bool Awoken;
    internal bool Started;

    internal void Attach(GameObject obj) => owner = obj;

    // A component of an object brought back starts its lifecycle again, as a new one does.
    internal void ResetForReuse()
    {
        Enabled = true;
        Awoken = false;
        Started = false;
    }

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => owner?.GetComponentInChildren<T>();

    /// <summary>Removes the object at the end of the current frame.</summary>
    public void Destroy(GameObject obj) => obj.Scene.Destroy(obj);

    /// <summary>Removes the object at once.</summary>
    public void DestroyImmediate(GameObject obj) => obj.Scene.DestroyImmediate(obj);
}
