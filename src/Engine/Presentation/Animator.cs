/*
 * Turns an AnimatorController's clips into values written on transforms and material colors.
 * EnsureBuilt binds the clips' curves to slots, one per path and property, and code that reads the
 * layers calls it first. Tick or Advance then steps each layer: time moves on, events are raised,
 * a fade progresses and a transition may fire. ApplyPose starts from the rest values, mixes the
 * layers from the lowest up into the pose array, and Write copies the result to the targets.
 * Run-time progress is kept here, not in the controller, which several animators may share.
 */
using System.Numerics;

namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops while the game is paused.</summary>
    Normal,
    /// <summary>Unscaled time: menus and pause screens keep animating.</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and children: parameters (float, bool, trigger),
/// states played by name at a normalised time, cross-fades, and layers that override the ones below with
/// their weight. Poses are applied after every Update of the frame. While a cross-fade runs, the current
/// state is already the destination (<see cref="IsInTransition"/> tells a fade is still going).
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// May be reassigned at any time: EnsureBuilt compares it with builtFor on the next call and
    /// rebuilds, which resets parameters and states to the new controller's defaults.
    /// </summary>
    public AnimatorController? Controller;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    /// <summary>Overall playback speed.</summary>
    public float Speed = 1f;
    /// <summary>
    /// Nothing in play reads what this animator poses (a runner's swinging limbs, a flag's cloth), so a world
    /// that draws nothing skips applying its pose; states, parameters, transitions and events run as ever.
    /// </summary>
    public bool OnlyForLooks;

    /// <summary>
    /// Parameters of whatever type are stored as floats: a bool or trigger is 1 when set and 0 when
    /// not.
    /// </summary>
    [NotCopied] private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<string, AnimatorParameterType> types = new(StringComparer.Ordinal);
    /// <summary>
    /// Runs parallel to Controller.Layers, so a layer number indexes both.
    /// </summary>
    [NotCopied] private LayerRun[] layers = [];
    /// <summary>
    /// The controller the tables below were built from; a mismatch with Controller is what makes
    /// EnsureBuilt rebuild.
    /// </summary>
    [NotCopied] private AnimatorController? builtFor;
    // every property some clip of the controller drives, with its rest value
    [NotCopied] private readonly List<Slot> slots = new();
    /// <summary>
    /// Lets clips that drive the same property of the same path share a slot, which is what makes
    /// them fade into each other.
    /// </summary>
    [NotCopied] private readonly Dictionary<(string path, AnimatedProperty prop), int> slotIndex = new();
    /// <summary>
    /// For each clip, element i is the slot driven by its curve i. Keys compare by reference, so
    /// two clips with equal content still get separate maps.
    /// </summary>
    [NotCopied] private readonly Dictionary<AnimationClip, int[]> clipSlots = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// pose, scratch and touched have one element per slot and are reallocated together at the end
    /// of a build. pose holds the mix of the layers handled so far.
    /// </summary>
    [NotCopied] private float[] pose = [];
    [NotCopied] private float[] scratch = [];
    /// <summary>
    /// Slots the layer being mixed has driven; the others are left alone when that layer is laid
    /// over the pose.
    /// </summary>
    [NotCopied] private bool[] touched = [];
    [NotCopied] private readonly List<TargetRun> targets = new();

    /// <summary>Raised when playback passes an event of a clip (its name).</summary>
    public event Action<string>? AnimationEvent;

    /// <summary>
    /// One playthrough of a state. Time is normalised and not wrapped: 2.5 on a looping clip is
    /// halfway through the third pass. A state fading into itself has two of these, each with its
    /// own time.
    /// </summary>
    private sealed class StateRun
    {
        public AnimatorState State = null!;
        public float Time;
    }

    /// <summary>
    /// Progress of one controller layer. Previous is non-null only while a fade runs, and
    /// FadeDuration and FadeElapsed, both in seconds, mean something only then.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorLayer Layer = null!;
        public float Weight;
        public StateRun? Current;
        public StateRun? Previous;
        public float FadeDuration;
        public float FadeElapsed;
    }

    /// <summary>
    /// One animated number: which target it belongs to, which property it is, and the value it
    /// returns to when no layer drives it.
    /// </summary>
    private struct Slot
    {
        public int Target;
        public AnimatedProperty Property;
        public float Rest;
    }

    /// <summary>
    /// One object named by a curve path. The four flags record which parts some clip drives, so
    /// Write leaves the other parts to other code; Pos, Rot, Scl and Col gather the new values
    /// before they are assigned.
    /// </summary>
    private sealed class TargetRun
    {
        public string Path = "";
        public Transform? Transform;
        public MeshRenderer? Renderer;
        public bool Position, Rotation, Scale, Color;
        public Vector3 Pos, Rot, Scl;
        public Vector4 Col;
        // the last angles turned into a rotation: a part held still skips the sines and cosines
        public Vector3 BuiltRot;
        public Quaternion BuiltQuat;
        public bool Built;
    }

    public bool HasController => Controller != null;
    public int LayerCount => Controller?.Layers.Count ?? 0;

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetValue(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => values.TryGetValue(name, out var v) && v != 0f;
    public void SetTrigger(string name) => SetValue(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => SetValue(name, 0f, AnimatorParameterType.Trigger);
    /// <summary>
    /// Stored as a float, so whole numbers beyond 16,777,216 may be rounded; 16,777,217 reads back
    /// as 16,777,216. GetInteger drops any fraction, so 2.9 gives 2.
    /// </summary>
    public void SetInteger(string name, int value) => SetValue(name, value, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)GetFloat(name);

    /// <summary>
    /// Also true for a name the controller lacks once a setter has used it, because SetValue
    /// records its type.
    /// </summary>
    public bool HasParameter(string name)
    {
        EnsureBuilt();
        return types.ContainsKey(name);
    }

    /// <summary>
    /// The type is recorded only for names not yet known, so a type declared by the controller
    /// wins: SetFloat on a trigger still leaves a trigger, which the transition it fires will
    /// reset.
    /// </summary>
    private void SetValue(string name, float value, AnimatorParameterType type)
    {
        EnsureBuilt();
        if (!types.ContainsKey(name) && Controller != null)
        {
            // unknown names are tolerated: the caller's intent is kept, and warned about once
            World.CurrentOrNull?.Log.Write(LogLevel.Warning, $"Animator on '{(IsAttached ? Name : "?")}' has no parameter '{name}'");
            // Recording the name is what limits the warning to one; a rebuild clears the record.
            types[name] = type;
        }
        values[name] = value;
    }

    // ---- states ----

    /// <summary>
    /// Plays a state at once. Layer -1 finds the first layer that has it. Without a normalised time a
    /// different state starts at 0 and the playing state carries on.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Enter(stateName, layer, normalizedTime, 0f);

    /// <summary>Fades to a state over a number of seconds.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Enter(stateName, layer, normalizedTime, durationSeconds);

    /// <summary>
    /// Shared by Play and CrossFade. A name that cannot be found logs a warning and leaves playback
    /// as it was.
    /// </summary>
    private void Enter(string stateName, int layer, float normalizedTime, float fade)
    {
        EnsureBuilt();
        int li = layer >= 0 ? layer : FindLayerOf(stateName);
        if (li < 0 || li >= layers.Length)
        {
            World.CurrentOrNull?.Log.Write(LogLevel.Warning, $"Animator on '{(IsAttached ? Name : "?")}' has no state '{stateName}'");
            return;
        }
        var run = layers[li];
        var state = run.Layer.FindState(stateName);
        if (state == null)
        {
            World.CurrentOrNull?.Log.Write(LogLevel.Warning, $"Animator on '{(IsAttached ? Name : "?")}' has no state '{stateName}' in layer {li}");
            return;
        }
        // Asking for the state already playing keeps its time unless one was given, and passes no
        // fade, so a fade still running into it ends at once. Only a different state can be faded
        // to here.
        bool same = run.Current?.State == state;
        float t = float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime)
            ? (same ? run.Current!.Time : 0f)
            : normalizedTime;
        Switch(run, state, t, same ? 0f : fade);
    }

    /// <summary>
    /// Makes the state current. A fade needs a positive length and a state to leave; otherwise the
    /// change is immediate. Only two states are ever mixed: when a fade interrupts another, the
    /// older Previous is dropped and the half-faded state takes its place.
    /// </summary>
    private static void Switch(LayerRun run, AnimatorState state, float time, float fade)
    {
        if (fade > 0f && run.Current != null)
        {
            run.Previous = run.Current;
            run.FadeDuration = fade;
            run.FadeElapsed = 0f;
        }
        else run.Previous = null;
        // A new StateRun rather than a reset one, because run.Previous may now hold the old object
        // and must keep its own time.
        run.Current = new StateRun { State = state, Time = time };
    }

    /// <summary>
    /// The lowest layer wins when several have a state of that name; -1 sends Enter to its warning.
    /// </summary>
    private int FindLayerOf(string stateName)
    {
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].Layer.FindState(stateName) != null) return i;
        return -1;
    }

    /// <summary>
    /// A layer out of range or without a state gives an empty name and zeros instead of failing.
    /// During a fade this describes the destination, and the time is not wrapped.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBuilt();
        if (layer < 0 || layer >= layers.Length || layers[layer].Current == null) return new AnimatorStateInfo("", 0f, 0f, false, 0f);
        var c = layers[layer].Current!;
        return new AnimatorStateInfo(c.State.Name, c.Time, c.State.Clip?.Length ?? 0f, c.State.Clip?.Loop ?? false, StateSpeed(c.State));
    }

    public string CurrentStateName(int layer = 0) => GetCurrentAnimatorStateInfo(layer).Name;
    public float NormalizedTime(int layer = 0) => GetCurrentAnimatorStateInfo(layer).NormalizedTime;

    public bool IsInTransition(int layer)
    {
        EnsureBuilt();
        return layer >= 0 && layer < layers.Length && layers[layer].Previous != null;
    }

    public bool HasState(int layer, string stateName)
    {
        EnsureBuilt();
        return layer >= 0 && layer < layers.Length && layers[layer].Layer.FindState(stateName) != null;
    }

    /// <summary>
    /// Ignores layer 0, which ApplyPose mixes at full weight whatever is stored; other weights are
    /// clamped to 0..1.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBuilt();
        if (layer > 0 && layer < layers.Length) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBuilt();
        return layer == 0 ? 1f : layer > 0 && layer < layers.Length ? layers[layer].Weight : 0f;
    }

    public int GetLayerIndex(string name)
    {
        EnsureBuilt();
        for (int i = 0; i < layers.Length; i++) if (layers[i].Layer.Name == name) return i;
        return -1;
    }

    /// <summary>Puts parameters and layers back to the controller's defaults and re-binds targets (after a template copy or a new controller).</summary>
    public void Rebind()
    {
        // Clearing the marker forces the mismatch EnsureBuilt looks for. Rest values are then read
        // from the transforms as they stand, so calling this in mid-animation makes the current
        // pose the new rest pose.
        builtFor = null;
        EnsureBuilt();
    }

    /// <summary>
    /// The three factors multiply: state 1.5, parameter 2 and animator 0.5 give 1.5. A speed
    /// parameter with no value reads as 0 and freezes the state; a negative product runs time
    /// backwards.
    /// </summary>
    private float StateSpeed(AnimatorState s) => s.Speed * (s.SpeedParameter != null ? GetFloat(s.SpeedParameter) : 1f) * Speed;

    // ---- running ----

    protected override void OnEnable()
    {
        // Built before the first Tick so that rest values are taken before this animator has posed
        // anything.
        EnsureBuilt();
        // Must stay paired with the Remove in OnDisable: the list does not reject duplicates, and
        // an animator listed twice would advance twice per frame.
        AnimationSystem.Of(SceneObject.World!).Animators.Add(this);
    }

    protected override void OnDisable() => AnimationSystem.Of(SceneObject.World!).Animators.Remove(this);

    /// <summary>
    /// Advances by the frame's time (scaled or unscaled) and applies the pose; the animation system calls it. In a
    /// world nobody sees, an animator kept <see cref="OnlyForLooks"/> advances without posing.
    /// </summary>
    internal void Tick(Clock clock, bool seen)
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        if (seen || !OnlyForLooks) Advance(dt);
        else StepStates(dt);
    }

    /// <summary>Advances by a number of seconds and applies the pose (tests and previews call it directly).</summary>
    public void Advance(float seconds)
    {
        if (StepStates(seconds)) ApplyPose();
    }

    /// <summary>
    /// Returns false only when there is no controller, which tells Advance there is nothing to
    /// pose.
    /// </summary>
    private bool StepStates(float seconds)
    {
        EnsureBuilt();
        if (Controller == null) return false;
        for (int i = 0; i < layers.Length; i++) Step(layers[i], seconds);
        return true;
    }

    /// <summary>
    /// Advances one layer. Events come before transitions, and an event handler may call Play, so
    /// the code after them reads run again instead of relying on cur.
    /// </summary>
    private void Step(LayerRun run, float dt)
    {
        var cur = run.Current;
        if (cur != null)
        {
            float before = cur.Time;
            var clip = cur.State.Clip;
            // Normalised time advances by seconds over clip length: 0.5 s of a 2 s clip at speed 1
            // adds 0.25. An empty state or a clip of almost no length counts as one second long,
            // which avoids dividing by zero and lets exit times work there too.
            float len = clip != null && clip.Length > 1e-6f ? clip.Length : 1f;
            cur.Time += dt * StateSpeed(cur.State) / len;
            if (clip != null && clip.Events.Count > 0) RaiseEvents(clip, before, cur.Time);
        }
        if (run.Previous != null)
        {
            var prev = run.Previous;
            var pclip = prev.State.Clip;
            float plen = pclip != null && pclip.Length > 1e-6f ? pclip.Length : 1f;
            prev.Time += dt * StateSpeed(prev.State) / plen;
            // Uses plain seconds, not the state speed, so a fade takes its stated time however
            // fast the clips play.
            run.FadeElapsed += dt;
            if (run.FadeElapsed >= run.FadeDuration) run.Previous = null;
        }
        // Checked after time has moved, so an exit time passed in this step fires in this step.
        // The state entered first advances in the next one.
        CheckTransitions(run);
    }

    /// <summary>
    /// Reports events in the span after from, up to and including to, so one lying on the border of
    /// two steps fires once. Time that stands still or runs backwards reports nothing.
    /// </summary>
    private void RaiseEvents(AnimationClip clip, float from, float to)
    {
        if (to <= from || AnimationEvent == null) return;
        foreach (var e in clip.Events)
        {
            if (clip.Loop)
            {
                // every pass over the event's time; a state entered at 0 also reports events at 0
                float t = e.Time + MathF.Floor(from - e.Time);
                if (t < from || from != 0f) t += 1f;
                for (; t <= to; t += 1f) AnimationEvent(e.Name);
            }
            else if ((e.Time > from || (from == 0f && e.Time == 0f)) && e.Time <= to) AnimationEvent(e.Name);
        }
    }

    /// <summary>
    /// At most one transition fires per layer and step. Any-state transitions go first, then the
    /// current state's own, each in list order, so earlier entries have priority.
    /// </summary>
    private void CheckTransitions(LayerRun run)
    {
        var cur = run.Current;
        foreach (var t in run.Layer.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && cur?.State.Name == t.Destination) continue;
            if (TryFire(run, t)) return;
        }
        if (cur == null) return;
        foreach (var t in cur.State.Transitions)
        {
            // Compared with unwrapped time: on a looping clip an exit time of 0.9 holds from 0.9
            // onwards, through all later passes, not just near the end of each.
            if (t.ExitTime is float exit && cur.Time < exit) continue;
            if (TryFire(run, t)) return;
        }
    }

    /// <summary>
    /// With no conditions the transition fires as soon as it is tried. The destination is looked up
    /// before triggers are reset, so a transition that leads nowhere does not use them up. Layers
    /// step in order and share parameters, so a trigger spent by a lower layer is already 0 for the
    /// ones above.
    /// </summary>
    private bool TryFire(LayerRun run, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        var dest = run.Layer.FindState(t.Destination);
        if (dest == null) return false;
        // triggers are used up by the transition they fire
        foreach (var c in t.Conditions)
            if (types.TryGetValue(c.Parameter, out var ty) && ty == AnimatorParameterType.Trigger) values[c.Parameter] = 0f;
        Switch(run, dest, t.Offset, t.Duration);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // A parameter without a value counts as 0, so IfNot holds for it and If does not.
        float v = values.TryGetValue(c.Parameter, out var x) ? x : 0f;
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-6f,
            AnimatorConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-6f,
            _ => false,
        };
    }

    // ---- binding and posing ----

    private void EnsureBuilt()
    {
        // Cheap exit for the many callers. Only a different controller or layer count triggers a
        // rebuild; a clip or parameter added to a controller already built is bound after Rebind.
        if (builtFor == Controller && (Controller == null || layers.Length == Controller.Layers.Count)) return;
        // Binding needs the object's transform. builtFor is left unchanged, so the next call tries
        // again.
        if (!IsAttached) return;
        builtFor = Controller;
        values.Clear();
        types.Clear();
        slots.Clear();
        slotIndex.Clear();
        clipSlots.Clear();
        targets.Clear();
        layers = [];
        if (Controller == null) return;
        foreach (var p in Controller.Parameters)
        {
            types[p.Name] = p.Type;
            values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
        }
        var targetOf = new Dictionary<string, int>(StringComparer.Ordinal);
        layers = new LayerRun[Controller.Layers.Count];
        for (int li = 0; li < layers.Length; li++)
        {
            var layer = Controller.Layers[li];
            layers[li] = new LayerRun { Layer = layer, Weight = li == 0 ? 1f : layer.DefaultWeight };
            foreach (var s in layer.States)
            {
                // A clip used by several states or layers is mapped once.
                if (s.Clip == null || clipSlots.ContainsKey(s.Clip)) continue;
                var map = new int[s.Clip.Curves.Count];
                for (int ci = 0; ci < map.Length; ci++)
                {
                    var curve = s.Clip.Curves[ci];
                    if (!slotIndex.TryGetValue((curve.Path, curve.Property), out int si))
                    {
                        if (!targetOf.TryGetValue(curve.Path, out int ti))
                        {
                            ti = targets.Count;
                            // An empty path means the animator's own object. A child not found
                            // leaves the transform null, and ApplyPose looks for it again each
                            // time.
                            var tr = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
                            targets.Add(new TargetRun { Path = curve.Path, Transform = tr, Renderer = tr?.GetComponent<MeshRenderer>() });
                            targetOf[curve.Path] = ti;
                        }
                        si = slots.Count;
                        slots.Add(new Slot { Target = ti, Property = curve.Property, Rest = RestValue(targets[ti], curve.Property) });
                        slotIndex[(curve.Path, curve.Property)] = si;
                        MarkTarget(targets[ti], curve.Property);
                        // Write does not read rotation back from the transform, so Rot must start
                        // with the rest angles or the axes no clip drives would be set to 0.
                        SetRestRotation(targets[ti]);
                    }
                    map[ci] = si;
                }
                clipSlots[s.Clip] = map;
            }
            var def = layer.DefaultState != null ? layer.FindState(layer.DefaultState) : null;
            if (def != null) layers[li].Current = new StateRun { State = def };
        }
        pose = new float[slots.Count];
        scratch = new float[slots.Count];
        touched = new bool[slots.Count];
    }

    // a child added after the animator enabled is picked up when it appears
    private bool Resolve(int ti)
    {
        var t = targets[ti];
        t.Transform = t.Path.Length == 0 ? Transform : Transform.Find(t.Path);
        if (t.Transform == null) return false;
        t.Renderer = t.Transform.GetComponent<MeshRenderer>();
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Target == ti)
            {
                // Slot is a struct, so the list hands out a copy that has to be stored back.
                var s = slots[i];
                s.Rest = RestValue(t, s.Property);
                slots[i] = s;
            }
        SetRestRotation(t);
        return true;
    }

    private static void SetRestRotation(TargetRun t)
    {
        if (t.Transform == null) return;
        var e = t.Transform.LocalEulerAngles;
        t.Rot = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
    }

    /// <summary>
    /// Relies on AnimatedProperty listing position, rotation, scale and color in that order.
    /// </summary>
    private static void MarkTarget(TargetRun t, AnimatedProperty p)
    {
        if (p <= AnimatedProperty.PositionZ) t.Position = true;
        else if (p <= AnimatedProperty.RotationZ) t.Rotation = true;
        else if (p <= AnimatedProperty.ScaleZ) t.Scale = true;
        else t.Color = true;
    }

    /// <summary>
    /// Reads what the object shows now. A missing transform gives 0 until Resolve replaces it, and
    /// a missing renderer or material gives white.
    /// </summary>
    private static float RestValue(TargetRun t, AnimatedProperty p)
    {
        var tr = t.Transform;
        if (tr == null) return 0f;
        var e = tr.LocalEulerAngles;
        var c = t.Renderer?.SharedMaterial?.Color ?? Color.White;
        return p switch
        {
            AnimatedProperty.PositionX => tr.LocalPosition.X,
            AnimatedProperty.PositionY => tr.LocalPosition.Y,
            AnimatedProperty.PositionZ => tr.LocalPosition.Z,
            AnimatedProperty.RotationX => Signed(e.X),
            AnimatedProperty.RotationY => Signed(e.Y),
            AnimatedProperty.RotationZ => Signed(e.Z),
            AnimatedProperty.ScaleX => tr.LocalScale.X,
            AnimatedProperty.ScaleY => tr.LocalScale.Y,
            AnimatedProperty.ScaleZ => tr.LocalScale.Z,
            AnimatedProperty.ColorR => c.R,
            AnimatedProperty.ColorG => c.G,
            AnimatedProperty.ColorB => c.B,
            _ => c.A,
        };
    }

    /// <summary>
    /// Brings angles above 180 to their negative equal, so 350 becomes -10. A fade from there to 10
    /// then passes through 0 instead of swinging round through 180.
    /// </summary>
    private static float Signed(float deg) => deg > 180f ? deg - 360f : deg;

    private void ApplyPose()
    {
        if (slots.Count == 0) return;
        for (int ti = 0; ti < targets.Count; ti++)
        {
            var target = targets[ti];
            if (target.Transform == null) Resolve(ti);
            else if (target.Color && target.Renderer == null) target.Renderer = target.Transform.GetComponent<MeshRenderer>();
        }
        // Starts from rest rather than last frame's result, so a property the playing states do
        // not drive returns to rest. Other code that moves a bound property is therefore
        // overwritten.
        for (int i = 0; i < pose.Length; i++) pose[i] = slots[i].Rest;
        for (int li = 0; li < layers.Length; li++)
        {
            var run = layers[li];
            float w = li == 0 ? 1f : run.Weight;
            if (w <= 0f || run.Current == null) continue;
            // a layer resting in an empty state (gestures between plays) changes nothing: skip its passes
            if (run.Previous == null && run.Current.State.Clip == null) continue;
            // Cleared for each layer: a mark left by a lower one would make this layer's fade
            // treat that slot as its own.
            Array.Clear(touched);
            // scratch starts as the pose below this layer; the previous state, then the current one fade over it
            Array.Copy(pose, scratch, pose.Length);
            if (run.Previous != null)
            {
                Sample(run.Previous, scratch, 1f);
                // Example with 0 below, previous 10, current 20 and k = 0.25: scratch goes to 10,
                // then 12.5. At layer weight 0.5 the pose ends at 6.25.
                float k = run.FadeDuration <= 0f ? 1f : Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f);
                SampleBlend(run.Current, scratch, k);
            }
            else Sample(run.Current, scratch, 1f);
            for (int i = 0; i < pose.Length; i++)
                if (touched[i]) pose[i] += (scratch[i] - pose[i]) * w;
        }
        Write();
    }

    /// <summary>
    /// Moves each slot the clip drives towards the curve's value and marks it. A state with no
    /// clip, or one not bound, changes nothing.
    /// </summary>
    private void Sample(StateRun run, float[] into, float weight)
    {
        var clip = run.State.Clip;
        if (clip == null || !clipSlots.TryGetValue(clip, out var map)) return;
        float t = clip.WrapTime(run.Time);
        for (int i = 0; i < map.Length; i++)
        {
            int s = map[i];
            float v = clip.Curves[i].Curve.Evaluate(t);
            into[s] += (v - into[s]) * weight;
            touched[s] = true;
        }
    }

    // fades the current state in over whatever the previous state left; slots only the previous state
    // drove fade back towards the pose below
    private void SampleBlend(StateRun run, float[] into, float k)
    {
        var clip = run.State.Clip;
        int[]? map = null;
        if (clip != null) clipSlots.TryGetValue(clip, out map);
        for (int s = 0; s < into.Length; s++)
        {
            // Relies on Sample having just marked the previous state's slots. One the current clip
            // lacks, at 10 over a pose of 0, becomes 7.5 at k = 0.25, so it eases out instead of
            // snapping back when the fade ends.
            if (!touched[s]) continue;
            if (map == null || Array.IndexOf(map, s) < 0) into[s] += (pose[s] - into[s]) * k;
        }
        if (clip == null || map == null) return;
        float t = clip.WrapTime(run.Time);
        for (int i = 0; i < map.Length; i++)
        {
            int s = map[i];
            float v = clip.Curves[i].Curve.Evaluate(t);
            into[s] += (v - into[s]) * k;
            touched[s] = true;
        }
    }

    /// <summary>
    /// Reads position, scale and color first, lays the slots over them, then assigns whole vectors.
    /// That way a clip driving only PositionX keeps the object's present Y and Z.
    /// </summary>
    private void Write()
    {
        for (int ti = 0; ti < targets.Count; ti++)
        {
            var t = targets[ti];
            if (t.Transform == null) continue;
            t.Pos = t.Transform.LocalPosition;
            t.Scl = t.Transform.LocalScale;
            if (t.Color) t.Col = (t.Renderer?.SharedMaterial?.Color ?? Color.White).ToVector4();
        }
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            var t = targets[s.Target];
            if (t.Transform == null) continue;
            float v = pose[i];
            switch (s.Property)
            {
                case AnimatedProperty.PositionX: t.Pos.X = v; break;
                case AnimatedProperty.PositionY: t.Pos.Y = v; break;
                case AnimatedProperty.PositionZ: t.Pos.Z = v; break;
                case AnimatedProperty.RotationX: t.Rot.X = v; break;
                case AnimatedProperty.RotationY: t.Rot.Y = v; break;
                case AnimatedProperty.RotationZ: t.Rot.Z = v; break;
                case AnimatedProperty.ScaleX: t.Scl.X = v; break;
                case AnimatedProperty.ScaleY: t.Scl.Y = v; break;
                case AnimatedProperty.ScaleZ: t.Scl.Z = v; break;
                case AnimatedProperty.ColorR: t.Col.X = v; break;
                case AnimatedProperty.ColorG: t.Col.Y = v; break;
                case AnimatedProperty.ColorB: t.Col.Z = v; break;
                default: t.Col.W = v; break;
            }
        }
        foreach (var t in targets)
        {
            if (t.Transform == null) continue;
            if (t.Position) t.Transform.LocalPosition = t.Pos;
            if (t.Rotation)
            {
                // Only the conversion is skipped when the angles are unchanged; the rotation is
                // still assigned, so changes made elsewhere do not persist.
                if (!t.Built || !SameBits(t.Rot, t.BuiltRot))
                {
                    t.BuiltRot = t.Rot;
                    t.BuiltQuat = MathUtil.FromEuler(t.Rot);
                    t.Built = true;
                }
                t.Transform.LocalRotation = t.BuiltQuat;
            }
            if (t.Scale) t.Transform.LocalScale = t.Scl;
            if (t.Color && t.Renderer != null) t.Renderer.Material.Color = new Color(t.Col.X, t.Col.Y, t.Col.Z, t.Col.W);
        }
    }

    /// <summary>
    /// Compares bits rather than values, so an unchanged NaN counts as equal, while 0 and -0 count
    /// as different and only cost another conversion.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
