/*
 * Holds one node of the scene tree: its components, its own active flag and the scene it belongs
 * to. An object with a null scene is never active and is destroyed on the spot, while one in a
 * scene hands activation changes and destruction to its World. Parentless objects are listed as
 * roots of their scene; OnParentChanged updates that list, moves the subtree to the parent's scene
 * and then reports activation. Being active depends on every ancestor's flag, so it is worked out
 * on demand by walking up the parents.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A node of the scene: name, tag, layer, activation, a transform and components.
/// Objects made with the constructor join the current world's active scene; template objects
/// (see <see cref="Templates"/>) belong to no scene and never run.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The constructor puts the Transform in first, so searches by type meet it before any added
    /// component.
    /// </summary>
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private int layer;
    /// <summary>
    /// Null for templates. A move sets it on the whole subtree, so children share their parent's
    /// scene.
    /// </summary>
    internal Scene? scene;
    internal bool destroyPending;

    /// <summary>
    /// Without a current world or an active scene the object is created detached, just as
    /// CreateDetached would make it.
    /// </summary>
    public SceneObject(string name = "Object") : this(name, World.CurrentOrNull?.Scenes.ActiveScene) { }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        // The transform is attached before the object joins the scene's roots, so the scene
        // receives a node whose Transform already works.
        Transform.Attach(this);
        components.Add(Transform);
        if (scene != null)
        {
            this.scene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>Makes an object that belongs to no scene; used to build templates.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
    }
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public World? World => scene?.World;
    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed { get; internal set; }
    public bool IsTemplate => scene == null && !IsDestroyed;

    /// <summary>Active itself, every ancestor active, and in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (scene == null || IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Read before the flag changes, so that only a real flip is reported: switching on a child
        // of an inactive parent changes its flag but notifies nobody.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        if (ActiveInHierarchy != was) World?.OnActivationChanged(this, !was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("every object already has a transform");
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner must be set before the world is told, because a behaviour's lifecycle code may
        // reach for SceneObject, which throws while unattached. On an inactive or detached object
        // no notice is sent here.
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b && ActiveInHierarchy) World!.OnBehaviourAdded(b);
    }

    internal void RemoveComponentNow(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order components were added. T may be an interface, and
        // components already marked destroyed are passed over.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets CollectInChildren gather a whole subtree into one
        // list.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt because they have no scene and so are never active in the
        // hierarchy; without the scene test a search in a template would find nothing by default.
        if (!includeInactive && !ActiveInHierarchy && scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            // The search is depth first: a child's whole subtree is tried before its next sibling,
            // and an inactive child hides everything below it.
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests only this object's own flag, so an inactive ancestor above the starting object
        // does not empty the list, while an inactive node cuts off its subtree.
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, so its own component wins over an ancestor's; inactive
        // objects count too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Runs once Transform.Parent holds the new parent; wasActive must be the hierarchy state from
    /// before the change, since it can no longer be worked out here.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        // a child follows its parent: under a template (no scene) it leaves the scene it was made in
        var newScene = Transform.Parent != null ? Transform.Parent.SceneObject.scene : scene;
        // The scene field still names the old scene here, so the object leaves the right root list
        // before MoveToScene overwrites it.
        if (Transform.Parent == null) { scene?.AddRoot(this); }
        else scene?.RemoveRoot(this);
        if (newScene != scene) MoveToScene(newScene);
        bool now = ActiveInHierarchy;
        if (now != wasActive) World?.OnActivationChanged(this, now);
        else if (now && World != null) World.OnActivationChanged(this, true); // picks up objects that have never run
    }

    internal void MoveToScene(Scene? target)
    {
        // Must come before the scene field changes, or the object would stay listed in its old
        // scene. Objects with a parent are in no root list, and a null target detaches the
        // subtree.
        if (Transform.Parent == null) scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        if (Transform.Parent == null) target?.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? target)
    {
        scene = target;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(target);
    }

    public override string ToString() => Name;

    // ---- static helpers ----

    public static SceneObject Instantiate(SceneObject template) => Instantiate(template, (Transform?)null);

    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool worldPositionStays = false) =>
        World.Current.Instantiate(template, parent, null, null, worldPositionStays);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, parent, position, rotation, false);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component =>
        World.Current.Instantiate(template, parent);

    /// <summary>Destroys at the end of the frame (or after delay seconds of game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        // A detached object has no world to queue it, so it is marked at once and the delay is
        // ignored.
        if (obj.scene == null) { obj.IsDestroyed = true; return; }
        obj.World!.QueueDestroy(obj, null, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed || !component.IsAttached) return;
        // An object cannot exist without its transform, so destroying that destroys the whole
        // object.
        if (component is Transform) { Destroy(component.SceneObject, delay); return; }
        var obj = component.SceneObject;
        // In a template the component leaves the list immediately, so copies made afterwards do
        // not find it there.
        if (obj.scene == null) { obj.RemoveComponentNow(component); component.IsDestroyed = true; return; }
        // Passing the component limits the request to it; the overload for objects passes null in
        // its place.
        obj.World!.QueueDestroy(obj, component, delay);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.World?.Scenes.KeepAcrossLoads(obj);

    /// <summary>First active object with that name in any loaded scene.</summary>
    public static SceneObject? Find(string name) => World.Current.Scenes.FindByName(name);

    public static SceneObject? FindWithTag(string tag) => World.Current.Scenes.FindByTag(tag);

    public static List<SceneObject> FindGameObjectsWithTag(string tag) => World.Current.Scenes.FindAllByTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}
