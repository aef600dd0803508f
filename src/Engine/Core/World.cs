/*
 * Owns the behaviours of a running game and calls their lifecycle methods in a set order. A
 * behaviour enters through OnBehaviourAdded or Activate, is registered, awoken and enabled by
 * AwakeAndEnable, then waits in pendingStart until Step runs its Start. Step advances the clock,
 * runs fixed steps, updates and late updates, and at the end handles queued destruction, scene
 * loads and list compaction. Flags on the behaviour (registered, awoken, enabledCalled, started)
 * record which calls have gone out, so a repeated request does not repeat them. SuspendActivation
 * holds new objects back until a batch is complete.
 */
using System.Numerics;

namespace Engine;

/// <summary>Options a host sets when it creates a world.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; }
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    /// <summary>Tests want failures loud; a player's game logs them and carries on.</summary>
    public bool RethrowExceptions { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public bool Headless { get; init; } = true;
    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// One running game: clock, random source, scenes, resources, settings, input and the frame loop.
/// Static facades (<see cref="Time"/>, <see cref="GameRandom"/>, ...) read the world current on this thread,
/// so several hosts can run side by side in tests.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>
    /// One slot per thread: a world stays current until another takes over through MakeCurrent or
    /// it is disposed on this thread.
    /// </summary>
    [ThreadStatic] private static World? current;

    private readonly List<Behaviour> behaviours = new(256);
    // the ones with a step of their own, in the same order: most behaviours have none, and a race holds hundreds
    private readonly List<Behaviour> updaters = new(128);
    private readonly List<Behaviour> lateUpdaters = new(64);
    private readonly List<Behaviour> fixedUpdaters = new(64);
    /// <summary>
    /// Enabled but not yet started; a behaviour switched off and on again before its start is
    /// listed twice.
    /// </summary>
    private readonly List<Behaviour> pendingStart = new(64);
    private readonly List<SceneObject> pendingActivation = new();
    /// <summary>
    /// The due time is in game time, so delays stretch with TimeScale and stand still while it is
    /// zero.
    /// </summary>
    private readonly List<(SceneObject obj, Component? comp, double at)> delayedDestroys = new();
    /// <summary>
    /// A null comp means the whole object goes.
    /// </summary>
    private readonly List<(SceneObject obj, Component? comp)> destroyQueue = new();
    /// <summary>
    /// Keyed by the type argument, not the runtime type, so a service stored under an interface is
    /// not found by its class.
    /// </summary>
    private readonly Dictionary<Type, object> services = new();
    private int suspendDepth;
    private double fixedAccumulator;
    private bool disposed;
    private bool quitSent;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time = new Clock();
        Random = new RandomSource(Options.Seed);
        Log = new Logger(this) { ConsoleEnabled = Options.LogToConsole };
        Input = new InputState();
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Routines = new RoutineScheduler(this);
        Storage = new DataStorage(this, Options.DataDirectory ?? DataStorage.DefaultDirectory());
        Resources = new ResourceStore(this, Options.ContentDirectory ?? ResourceStore.DefaultContentDirectory());
        // The path needs Storage.Root, so Storage must be built before this.
        Settings = new SettingsStore(this, Path.Combine(Storage.Root, SettingsStore.FileName));
        Scenes = new SceneManager(this);
        // sounds load by resource path from the start
        AudioService.Of(this);
        MakeCurrent();
    }

    public static World Current => current ?? throw new InvalidOperationException("no world is current on this thread; create a host first");
    public static World? CurrentOrNull => current;

    public WorldOptions Options { get; }
    public Clock Time { get; }
    public RandomSource Random { get; }
    public Logger Log { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public SettingsStore Settings { get; }
    public DataStorage Storage { get; }
    internal RoutineScheduler Routines { get; }
    /// <summary>How the last frame's time divided between logic and physics (hosts report it).</summary>
    public StepCost Cost { get; } = new();

    public int ExceptionCount { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public int BehaviourCount => behaviours.Count;
    public int RoutineCount => Routines.Count;

    /// <summary>Engine systems hook into the frame here (physics after each fixed step, animation after the per-frame steps...).</summary>
    public event Action<float>? BeforeFixedStep;
    public event Action<float>? AfterFixedStep;
    /// <summary>Before every Update (the UI's pointer router dispatches here, so handlers see this frame's input).</summary>
    public event Action? BeforeUpdate;
    public event Action<float>? AfterUpdate;
    public event Action<float>? AfterLateUpdate;
    public event Action? EndOfFrame;
    public event Action<Exception>? ExceptionRaised;
    /// <summary>Raised after the behaviours heard of a focus change; stores that save on focus loss hook in here.</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>Raised once when the game closes, after every OnApplicationQuit, before the settings are saved.</summary>
    public event Action? Quitting;

    public void MakeCurrent() => current = this;

    // ---- services: per-world singletons of engine subsystems (physics world, audio, renderer...) ----

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    public T GetOrCreateService<T>(Func<World, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public void Step(float frameSeconds, double? realtimeSinceStartup = null)
    {
        // Several worlds may take turns on one thread, so each frame claims the static facades for
        // its own world.
        MakeCurrent();
        Cost.Reset();
        var clock = Time;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = frameSeconds;
        // At a TimeScale of 0.5, a frame of 0.02 adds 0.01 to GameTime but 0.02 to UnscaledTime.
        clock.DeltaTime = frameSeconds * clock.TimeScale;
        clock.UnscaledTime += frameSeconds;
        clock.GameTime += clock.DeltaTime;
        clock.RealtimeSinceStartup = realtimeSinceStartup ?? clock.UnscaledTime;
        Input.BeginFrame();

        // Runs before and after the fixed steps, so objects made between frames start before the
        // first fixed step, and those made during a fixed step start before Update.
        RunPendingStarts();
        RunFixedSteps();
        RunPendingStarts();
        BeforeUpdate?.Invoke();

        // The count is taken up front, so behaviours registered by an Update are not visited in
        // this loop.
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            // One failing behaviour does not stop the rest, unless RethrowExceptions makes
            // ReportException throw out of the frame.
            if (b.started && b.enabledCalled && !b.IsDestroyed)
                try { b.CallUpdate(); } catch (Exception e) { ReportException(e, b); }
        }
        AfterUpdate?.Invoke(clock.DeltaTime);
        Routines.StepFrame();

        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (b.started && b.enabledCalled && !b.IsDestroyed)
                try { b.CallLateUpdate(); } catch (Exception e) { ReportException(e, b); }
        }
        AfterLateUpdate?.Invoke(clock.DeltaTime);
        Routines.StepEndOfFrame();
        EndOfFrame?.Invoke();

        // An object queued for destruction in Update still gets this frame's LateUpdate.
        // Compaction comes last, so it also drops what the destroys and the scene load leave
        // behind.
        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        CompactBehaviours();
    }

    private void RunFixedSteps()
    {
        var clock = Time;
        // Leftover time carries over: with a step of 0.02, a frame of 0.05 runs two steps and
        // keeps 0.01.
        fixedAccumulator += clock.DeltaTime;
        int steps = 0;
        // Read once, so a changed step length takes effect from the next frame. The slack of 1e-7
        // in the loop lets a frame of exactly one step count in spite of rounding.
        float dt = clock.FixedDeltaTime;
        // a long frame catches up at most a few steps so that a stall never spirals
        while (fixedAccumulator >= dt - 1e-7 && steps < 8)
        {
            fixedAccumulator -= dt;
            steps++;
            clock.InFixedStep = true;
            clock.FixedTime += dt;
            // Failures in the hooks or routines are reported without a behaviour and the loop goes
            // on to the next step. An EngineException has been reported already, so the filter
            // lets it pass. InFixedStep is cleared either way.
            try
            {
                BeforeFixedStep?.Invoke(dt);
                int n = fixedUpdaters.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = fixedUpdaters[i];
                    if (b.started && b.enabledCalled && !b.IsDestroyed)
                        try { b.CallFixedUpdate(); } catch (Exception e) { ReportException(e, b); }
                }
                AfterFixedStep?.Invoke(dt);
                Routines.StepFixed();
            }
            catch (Exception e) when (e is not EngineException) { ReportException(e, null); }
            finally { clock.InFixedStep = false; }
        }
        // After eight steps a larger backlog is dropped: 0.5 seconds at a step of 0.02 simulates
        // 0.16 and discards the other 0.34.
        if (steps == 8 && fixedAccumulator > dt) fixedAccumulator = 0;
    }

    private void RunPendingStarts()
    {
        // starts may create objects whose own starts join the list; run until it settles
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Passes over a second entry for one already started, and one disabled since it was
            // queued; enabling it adds a new entry.
            if (b.started || b.IsDestroyed || !b.enabledCalled) continue;
            // Set before the call, so a Start that throws is not tried again.
            b.started = true;
            try { b.CallStart(); } catch (Exception e) { ReportException(e, b); }
        }
        // components switched off before their start stay out until enabled again
        pendingStart.Clear();
    }

    // set where a registered behaviour is destroyed, so the frames that destroy nothing skip the walk
    private bool destroyedSinceCompact;

    private void CompactBehaviours()
    {
        if (!destroyedSinceCompact) return;
        destroyedSinceCompact = false;
        // Register puts every behaviour in this list, so if nothing drops out of it the step lists
        // need no walk.
        if (!Compact(behaviours, unregister: true)) return;
        Compact(updaters, unregister: false);
        Compact(lateUpdaters, unregister: false);
        Compact(fixedUpdaters, unregister: false);
    }

    /// <summary>Drops destroyed behaviours, keeping the order; most frames destroy nothing and write nothing.</summary>
    private static bool Compact(List<Behaviour> list, bool unregister)
    {
        int first = 0;
        while (first < list.Count && !list[first].IsDestroyed) first++;
        if (first == list.Count) return false;
        // Survivors slide down over the gaps: for A, X, B, Y with X and Y destroyed, B moves to
        // index 1 and the last two places are cut off.
        int w = first;
        for (int i = first; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) { if (unregister) b.registered = false; continue; }
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
        return true;
    }

    /// <summary>
    /// Registration order becomes call order within a step. A type that overrides none of the steps
    /// joins behaviours alone, so the step loops do not visit it.
    /// </summary>
    private void Register(Behaviour b)
    {
        b.registered = true;
        behaviours.Add(b);
        var steps = StepKindsOf.Of(b.GetType());
        if ((steps & StepKinds.Update) != 0) updaters.Add(b);
        if ((steps & StepKinds.LateUpdate) != 0) lateUpdaters.Add(b);
        if ((steps & StepKinds.FixedUpdate) != 0) fixedUpdaters.Add(b);
    }

    /// <summary>
    /// Counts, logs and raises the event before it may throw, so listeners hear of the failure in
    /// both modes.
    /// </summary>
    internal void ReportException(Exception e, Behaviour? where)
    {
        ExceptionCount++;
        string place = where != null && where.IsAttached ? $" in {where.GetType().Name} on '{where.SceneObject.Name}'" : "";
        Log.Write(LogLevel.Error, $"Exception{place}: {e}");
        ExceptionRaised?.Invoke(e);
        if (Options.RethrowExceptions) throw new EngineException($"Exception{place}: {e.Message}", e);
    }

    // ---- lifecycle plumbing ----

    /// <summary>Defers Awake/OnEnable of new objects until the whole batch exists (scene builds, instantiation).</summary>
    public IDisposable SuspendActivation()
    {
        // Scopes nest; the one that brings the depth back to zero activates the waiting objects.
        suspendDepth++;
        return new ActivationScope(this);
    }

    private sealed class ActivationScope(World world) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or an enclosing scope would end
            // early.
            if (done) return;
            done = true;
            world.suspendDepth--;
            if (world.suspendDepth == 0) world.FlushActivation();
        }
    }

    private void FlushActivation()
    {
        // An Awake may call Instantiate, whose own scope flushes this list from the start and
        // clears it; this loop then ends because Count is zero. The awoken flag keeps a behaviour
        // met twice from a second Awake.
        for (int i = 0; i < pendingActivation.Count; i++)
        {
            var o = pendingActivation[i];
            // Checked now rather than when queued, so an object switched off or destroyed in the
            // meantime is left out.
            if (!o.IsDestroyed && o.ActiveInHierarchy) Activate(o);
        }
        pendingActivation.Clear();
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        // Queues the object, not the behaviour; Activate later covers its components and children.
        if (suspendDepth > 0) { pendingActivation.Add(b.SceneObject); return; }
        AwakeAndEnable(b);
    }

    /// <summary>
    /// Switching off acts at once even during a suspension; only switching on waits.
    /// </summary>
    internal void OnActivationChanged(SceneObject root, bool nowActive)
    {
        if (nowActive)
        {
            if (suspendDepth > 0) { pendingActivation.Add(root); return; }
            Activate(root);
        }
        else Deactivate(root);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake there is nothing to do, since AwakeAndEnable reads Enabled itself. This
        // method does not stop the behaviour's routines, whereas Deactivate does.
        if (!b.SceneObject.ActiveInHierarchy || !b.awoken) return;
        if (b.Enabled && !b.enabledCalled)
        {
            // Set before the call, so an OnEnable that switches its behaviour off again still gets
            // the matching OnDisable.
            b.enabledCalled = true;
            Call(b, static x => x.CallOnEnable());
            if (!b.started) pendingStart.Add(b);
        }
        else if (!b.Enabled && b.enabledCalled)
        {
            b.enabledCalled = false;
            Call(b, static x => x.CallOnDisable());
        }
    }

    private void Activate(SceneObject o)
    {
        // An object that is switched off itself ends the descent, so its whole branch stays
        // asleep.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        // Each behaviour gets its Awake and OnEnable before the next one's Awake, and an object's
        // components come before its children.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed) AwakeAndEnable(b);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Activate(children[i].SceneObject);
    }

    private void AwakeAndEnable(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy) return;
        if (!b.registered) Register(b);
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.CallAwake());
            // awake may have switched its own object off or destroyed it
            if (!b.SceneObject.ActiveInHierarchy || b.IsDestroyed) return;
        }
        // A disabled behaviour has had its Awake by now, but OnEnable and Start wait until it is
        // enabled.
        if (b.Enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Call(b, static x => x.CallOnEnable());
            if (!b.started) pendingStart.Add(b);
        }
    }

    private void Deactivate(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Call(b, static x => x.CallOnDisable());
            }
            // Outside the check above, so the routines of a disabled behaviour stop too.
            Routines.StopAll(b);
        }
        var children = o.Transform.Children;
        // A child switched off on its own has no OnEnable left to undo.
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) Deactivate(children[i].SceneObject);
    }

    private void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); } catch (Exception e) { ReportException(e, b); }
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject obj, Component? comp, float delay)
    {
        // A delay of 2 asked for at game time 3 falls due at the end of the first frame that
        // reaches 5.
        if (delay > 0f) { delayedDestroys.Add((obj, comp, Time.GameTime + delay)); return; }
        if (comp == null) obj.destroyPending = true;
        destroyQueue.Add((obj, comp));
    }

    private void ProcessDestroys()
    {
        // Walks backwards because RemoveAt shifts the later entries. What is due joins
        // destroyQueue and goes in this same pass.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = delayedDestroys[i];
            if (Time.GameTime + 1e-9 < d.at) continue;
            delayedDestroys.RemoveAt(i);
            QueueDestroy(d.obj, d.comp, 0f);
        }
        // OnDestroy may destroy more; those go in the same pass
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, comp) = destroyQueue[i];
            if (comp != null) DestroyComponentNow(comp);
            else DestroyObjectNow(obj);
        }
        destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        // The same component may be queued twice, or its object may have been destroyed first.
        if (c.IsDestroyed || !c.IsAttached) return;
        if (c is Behaviour b)
        {
            // OnDisable comes before OnDestroy, and both run before the component is marked and
            // removed, so the handlers still find it attached.
            if (b.enabledCalled) { b.enabledCalled = false; Call(b, static x => x.CallOnDisable()); }
            Routines.StopAll(b);
            if (b.awoken) Call(b, static x => x.CallOnDestroy());
        }
        c.IsDestroyed = true;
        if (c is Behaviour { registered: true }) destroyedSinceCompact = true;
        c.SceneObject.RemoveComponentNow(c);
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Runs over the whole tree first, so the OnDisable calls are done before the first
        // OnDestroy.
        if (obj.ActiveInHierarchy) Deactivate(obj);
        DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent != null) parent.DetachChildForDestroy(obj.Transform);
        else obj.scene?.RemoveRoot(obj);
    }

    private void DestroyTree(SceneObject obj)
    {
        var children = obj.Transform.Children;
        // Children go before their parent, last child first.
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].SceneObject);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                // Objects that were inactive did not pass through Deactivate, so their routines
                // are stopped here.
                Routines.StopAll(b);
                if (b.awoken) Call(b, static x => x.CallOnDestroy());
            }
            c.IsDestroyed = true;
            if (c is Behaviour { registered: true }) destroyedSinceCompact = true;
        }
        obj.IsDestroyed = true;
    }

    internal void DestroySceneNow(Scene scene)
    {
        // A copy, because DestroyObjectNow takes each root out of the scene while the loop runs.
        var roots = scene.Roots.ToArray();
        foreach (var r in roots) DestroyObjectNow(r);
        CompactBehaviours();
    }

    // ---- instantiation ----

    internal SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        MakeCurrent();
        // The scope closes as the method returns, so unless an outer scope is open, Awake and
        // OnEnable run after the parent and pose are set and before the caller receives the copy.
        using (SuspendActivation())
        {
            var copy = TemplateCloner.Clone(template, Scenes.ActiveScene);
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            pendingActivation.Add(copy);
            return copy;
        }
    }

    internal T Instantiate<T>(T component, Transform? parent) where T : Component
    {
        var src = component.SceneObject;
        int index = 0;
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] == component) { index = i; break; }
        var copy = Instantiate(src, parent, null, null, false);
        // Finds the copied component by its position in the source, which relies on TemplateCloner
        // keeping the component order.
        return (T)copy.Components[index];
    }

    // ---- application notifications ----

    public void NotifyFocus(bool hasFocus)
    {
        // Repeats are ignored. Saving comes after the behaviours and FocusChanged, so settings
        // they change on focus loss are written too.
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        ForEachBehaviour(b => b.CallOnApplicationFocus(hasFocus));
        FocusChanged?.Invoke(hasFocus);
        if (!hasFocus) Settings.Save();
    }

    /// <summary>
    /// Unlike NotifyFocus, this keeps no state, so each call reaches the behaviours even if the
    /// value is the same.
    /// </summary>
    public void NotifyPause(bool paused)
    {
        ForEachBehaviour(b => b.CallOnApplicationPause(paused));
        if (paused) Settings.Save();
    }

    /// <summary>Closing the game: a focus loss, then quit; pending settings are written.</summary>
    public void NotifyQuit()
    {
        if (quitSent) return;
        // Set first, so a later Dispose, or a handler that asks to quit again, does not send the
        // notices twice.
        quitSent = true;
        MakeCurrent();
        if (HasFocus) NotifyFocus(false);
        ForEachBehaviour(b => b.CallOnApplicationQuit());
        Quitting?.Invoke();
        Settings.Save();
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    private void ForEachBehaviour(Action<Behaviour> action)
    {
        // Works on a copy because a handler may create behaviours and so grow the list. Disabled
        // behaviours are told as well, once they have had their Awake.
        var snapshot = behaviours.ToArray();
        foreach (var b in snapshot)
            if (b.awoken && !b.IsDestroyed) Call(b, action);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Quit handlers run before the services are disposed, so they can still use them. No
        // OnDestroy is sent from here.
        NotifyQuit();
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        if (current == this) current = null;
    }
}

/// <summary>
/// Thrown by ReportException when RethrowExceptions is set; the type marks a failure as already
/// reported.
/// </summary>
public sealed class EngineException(string message, Exception inner) : Exception(message, inner);

/// <summary>The logical screen the scene draws to, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Whether the window fills the display; the game sets it (settings, a key) and the window host follows.</summary>
    public bool Fullscreen { get; set; }
}

/// <summary>
/// Reads go through World.Current, so they throw when no world is current on the calling thread.
/// </summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
}
