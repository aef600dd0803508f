using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// Base of the scene managers reached through a class-wide <see cref="Instance"/>. The instance is found in the
/// loaded scenes on first use and cached; it is never created. A cached object that was destroyed, or that belongs
/// to another (disposed) world, counts as none and the next access searches again.
/// </summary>
public abstract class SingletonMB<T> : Behaviour where T : SingletonMB<T>
{
    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static T? _instance;
    private static readonly object _lock = new();
    [ThreadStatic]
    private static bool _isQuitting;

    /// <summary>The one object of type T in the loaded scenes, or null.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (IsLive(_instance)) return _instance;
                _instance = null;
                var world = World.CurrentOrNull;
                if (world == null) return null;
                var found = world.Scenes.FindObjectsOfType<T>();
                if (found.Count > 1)
                    Log.Warning("There is more than one manager of this type in this scene : " + typeof(T).Name);
                if (found.Count > 0)
                {
                    _instance = found[0];
                    _isQuitting = false;
                }
                return _instance;
            }
        }
    }

    /// <summary>True once the application has begun to quit.</summary>
    public static bool IsQuitting => _isQuitting;

    private static bool IsLive(T? t) => t != null && t.IsAttached && t.SceneObject.World is { } w && w == World.CurrentOrNull;

    /// <summary>Activates or deactivates the instance's scene object.</summary>
    public static void SetActive(bool _Active) => Instance?.SceneObject.SetActive(_Active);

    /// <summary>
    /// The duplicate guard of managers that live for the whole run: keeps this object across scene loads when it is
    /// the instance, otherwise warns and destroys it. Returns whether this object survives.
    /// </summary>
    protected bool KeepOnlyInstance()
    {
        if (Instance != this)
        {
            Log.Warning("duplicate SingletonMB detected; destroying this one " + GetType().Name);
            Destroy(SceneObject);
            return false;
        }
        // only root objects can move to the persistent scene
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        return true;
    }

    protected override void OnApplicationQuit() => _isQuitting = true;

    /// <summary>Subclasses clean up here; runs when the object is destroyed.</summary>
    protected virtual void OnDestroySpecific() { }

    protected override void OnDestroy() => OnDestroySpecific();
}
