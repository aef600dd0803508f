using Engine;

/// <summary>Typed listener of one event class.</summary>
public delegate void EventDelegate<T>(T e) where T : GameEvent;

/// <summary>The bus's untyped wrapper around a typed listener.</summary>
public delegate void EventDelegate(GameEvent e);

/// <summary>
/// The scene's publish/subscribe bus. Posts are deferred to the next drain; delivery is by the exact class of the
/// posted event; a listener is the pair (receiver, handler), so a freshly built delegate for the same handler
/// unregisters it.
/// </summary>
public sealed class EventManager : Behaviour
{
    public bool LimitQueueProcesing;
    public float QueueProcessTime;

    private Queue<GameEvent> m_eventQueue = new();
    // lists are replaced, never edited in place, so a delivery can walk the list that stood when it began
    private Dictionary<Type, List<EventDelegate>> delegates = new();
    private Dictionary<Delegate, EventDelegate> delegateLookup = new();
    private Dictionary<EventDelegate, Delegate> onceLookups = new();
    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static EventManager? s_Instance;

    /// <summary>The bus of the current scene, looked up once and remembered.</summary>
    public static EventManager? Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (s_Instance != null && (!s_Instance.IsAttached || s_Instance.SceneObject.World != world)) s_Instance = null;
            if (s_Instance == null && world != null)
            {
                s_Instance = world.Scenes.FindObjectOfType<EventManager>();
                if (s_Instance == null) world.Log.Write(LogLevel.Error, "There needs to be one active EventManager script on a GameObject in your scene.");
            }
            return s_Instance;
        }
    }

    /// <summary>Events waiting for the next drain.</summary>
    public int QueuedCount => m_eventQueue.Count;

    protected override void OnAfterClone()
    {
        m_eventQueue = new();
        delegates = new();
        delegateLookup = new();
        onceLookups = new();
    }

    public void AddListener<T>(EventDelegate<T> del) where T : GameEvent => AddDelegate(del);

    public void AddListenerOnce<T>(EventDelegate<T> del) where T : GameEvent
    {
        var internalDelegate = AddDelegate(del);
        if (internalDelegate != null) onceLookups[internalDelegate] = del;
    }

    private EventDelegate? AddDelegate<T>(EventDelegate<T> del) where T : GameEvent
    {
        if (delegateLookup.ContainsKey(del)) return null;
        EventDelegate internalDelegate = e => del((T)e);
        delegateLookup[del] = internalDelegate;
        var list = delegates.TryGetValue(typeof(T), out var old) ? new List<EventDelegate>(old) : new List<EventDelegate>(1);
        list.Add(internalDelegate);
        delegates[typeof(T)] = list;
        return internalDelegate;
    }

    public void RemoveListener<T>(EventDelegate<T> del) where T : GameEvent
    {
        if (!delegateLookup.TryGetValue(del, out var internalDelegate)) return;
        RemoveFromClass(typeof(T), internalDelegate);
        delegateLookup.Remove(del);
    }

    private void RemoveFromClass(Type type, EventDelegate internalDelegate)
    {
        if (!delegates.TryGetValue(type, out var old)) return;
        var list = new List<EventDelegate>(old);
        list.Remove(internalDelegate);
        if (list.Count == 0) delegates.Remove(type);
        else delegates[type] = list;
    }

    public bool HasListener<T>(EventDelegate<T> del) where T : GameEvent => delegateLookup.ContainsKey(del);

    public void RemoveAll()
    {
        delegates.Clear();
        delegateLookup.Clear();
        onceLookups.Clear();
    }

    /// <summary>Delivers an event now, in the caller's stack.</summary>
    public void TriggerEvent(GameEvent e)
    {
        var type = e.GetType();
        if (!delegates.TryGetValue(type, out var list))
        {
            Log.Warning("Event: " + type.Name + " has no listeners");
            return;
        }
        SceneObject.World?.GetService<EventTrace>()?.Record(e);
        for (int i = 0; i < list.Count; i++) list[i](e);

        if (onceLookups.Count == 0 || !delegates.TryGetValue(type, out var after)) return;
        foreach (var internalDelegate in after)
        {
            if (!onceLookups.TryGetValue(internalDelegate, out var typed)) continue;
            RemoveFromClass(type, internalDelegate);
            delegateLookup.Remove(typed);
            onceLookups.Remove(internalDelegate);
        }
    }

    /// <summary>Queues an event for the next drain; dropped (false) when its class has no listener now.</summary>
    public bool QueueEvent(GameEvent e)
    {
        if (!delegates.ContainsKey(e.GetType())) return false;
        m_eventQueue.Enqueue(e);
        return true;
    }

    protected override void Update()
    {
        float spent = 0f;
        while (m_eventQueue.Count > 0)
        {
            if (LimitQueueProcesing && spent > QueueProcessTime) return;
            TriggerEvent(m_eventQueue.Dequeue());
            // the budget counts frame deltas, not measured time, so runs repeat exactly
            if (LimitQueueProcesing) spent += Time.DeltaTime;
        }
    }

    protected override void OnApplicationQuit()
    {
        RemoveAll();
        m_eventQueue.Clear();
        s_Instance = null;
    }
}
