using System.Numerics;
using System.Reflection;

namespace Tavrin.Platform;

/// <summary>
/// Plays named clips on its object and the object's children: keyframed local position, rotation and scale, and calls
/// of operations by name at set times on the behaviours of its object. Clips run in game time (they stop when the
/// time scale is 0) unless <see cref="RealTime"/> is set. The animation system evaluates every player after the
/// frame calls and routines, so a clip's pose overrides what behaviours set in their frame call.
/// </summary>
public sealed class AnimationPlayer : Component
{
    readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    readonly List<AnimationState> order = new();
    List<AnimationClip>? builtFrom;
    AnimationClip[] builtClips = Array.Empty<AnimationClip>();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly Dictionary<string, RestPose?> restPoses = new(StringComparer.Ordinal);

    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>The default clip: the one <see cref="Play()"/> and play-on-creation start.</summary>
    public string Clip { get; set; } = "";

    /// <summary>Play the default clip when the player becomes active, unless something already plays.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Multiplies every clip's speed; below 0 counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Run on real time, so clips go on while the game is paused.</summary>
    public bool RealTime { get; set; }

    // ---- queries ----

    public bool HasClip(string name) => name != null && States().ContainsKey(name);

    /// <summary>True while any clip plays (a clip fading out counts).</summary>
    public bool IsPlaying()
    {
        foreach (var s in States().Values)
            if (s.IsPlaying) return true;
        return false;
    }

    public bool IsPlaying(string name) => name != null && States().TryGetValue(name, out var s) && s.IsPlaying;

    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? this[string name] => name != null && States().TryGetValue(name, out var s) ? s : null;

    public IEnumerable<AnimationState> AllStates => States().Values;

    // ---- control ----

    /// <summary>Plays the default clip.</summary>
    public bool Play() => !string.IsNullOrEmpty(Clip) && Play(Clip);

    /// <summary>Plays a clip at full weight and stops every other; a clip already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var state = Find(name, "play");
        if (state == null) return false;
        foreach (var s in order)
            if (s != state) s.Stop();
        if (!state.IsPlaying) state.Start(Frame);
        state.Weight = 1f;
        state.fadeLength = 0;
        Register();
        return true;
    }

    /// <summary>Plays a clip from its beginning, stopping every other.</summary>
    public bool PlayFromStart(string name)
    {
        var state = Find(name, "play");
        if (state == null) return false;
        state.Stop();
        return Play(name);
    }

    /// <summary>
    /// Fades a clip in over <paramref name="seconds"/> while every other playing clip fades out (and stops at weight 0).
    /// A clip that is not playing starts from its beginning.
    /// </summary>
    public bool CrossFade(string name, float seconds = 0.3f)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return Play(name);
        var state = Find(name, "cross-fade to");
        if (state == null) return false;
        if (!state.IsPlaying)
        {
            state.Start(Frame);
            state.Weight = 0f;
        }
        state.FadeTo(1f, seconds, Frame);
        foreach (var s in order)
        {
            if (s == state || !s.IsPlaying) continue;
            if (s.Weight <= 0f) s.Stop();
            else s.FadeTo(0f, seconds, Frame);
        }
        Register();
        return true;
    }

    /// <summary>Stops every clip; the objects keep the pose they have.</summary>
    public void Stop()
    {
        foreach (var s in order) s.Stop();
    }

    public void Stop(string name)
    {
        if (name != null && States().TryGetValue(name, out var s)) s.Stop();
    }

    /// <summary>Applies the playing clips' pose at their current times now, without moving time on or calling anything.</summary>
    public void Sample() => ApplyPose();

    // ---- the frame, run by the animation system ----

    readonly List<AnimationEvent> due = new();

    internal void Evaluate(Clock clock)
    {
        var list = States();
        if (list.Count == 0) return;
        float delta = RealTime ? clock.UnscaledDeltaTime : clock.FrameDelta;
        float speed = Math.Max(0f, float.IsFinite(Speed) ? Speed : 0f);
        long frame = clock.FrameCount;
        due.Clear();
        bool any = false;
        foreach (var s in order)
        {
            if (!s.IsPlaying) continue;
            // A clip started during this frame shows its first pose now and moves on from the next frame.
            float dt = s.startFrame == frame ? 0f : delta;
            // A fade begun during this frame moves on from the next one, like a clip started in it.
            if (!s.AdvanceFade(s.fadeStartFrame == frame ? 0f : delta))
            {
                s.Stop();
                continue;
            }
            double from = s.time;
            double to = from + dt * speed * Math.Max(0f, float.IsFinite(s.Speed) ? s.Speed : 0f);
            s.CollectEvents(from, to, s.includeStart, due);
            s.includeStart = false;
            s.time = to;
            if (s.Clip.Wrap == AnimationWrap.Once && to >= s.Length)
            {
                s.time = s.Length;
                s.finishedThisFrame = true;
            }
            any = true;
        }
        if (!any) return;
        ApplyPose();
        foreach (var s in order)
            if (s.finishedThisFrame)
            {
                s.finishedThisFrame = false;
                s.Stop();
            }
        foreach (var e in due) Fire(e);
    }

    // Per object, the weighted sum of what each playing clip says.
    sealed class Blend
    {
        public Vector3 Position;
        public float PositionWeight;
        public Vector4 Rotation;
        public Quaternion FirstRotation;
        public float RotationWeight;
        public Vector3 Scale;
        public float ScaleWeight;
    }

    readonly Dictionary<Transform, Blend> blends = new(ReferenceEqualityComparer.Instance);
    readonly Stack<Blend> spare = new();

    void ApplyPose()
    {
        foreach (var b in blends.Values) spare.Push(b);
        blends.Clear();
        foreach (var s in order)
        {
            if (!s.IsPlaying || s.Weight <= 0f) continue;
            var tracks = s.Compiled.Tracks;
            s.bound ??= Bind(s);
            float t = s.ClipTime;
            float w = s.Weight;
            for (int i = 0; i < tracks.Length; i++)
            {
                var target = s.bound[i];
                if (target == null || target.SceneObject.IsDestroyed) continue;
                var track = tracks[i];
                if (!blends.TryGetValue(target, out var b))
                {
                    b = spare.Count > 0 ? spare.Pop() : new Blend();
                    b.PositionWeight = b.RotationWeight = b.ScaleWeight = 0f;
                    b.Position = b.Scale = Vector3.Zero;
                    b.Rotation = Vector4.Zero;
                    blends[target] = b;
                }
                if (track.Positions.Length > 0)
                {
                    b.Position += w * ClipSampler.Sample(track.PositionTimes, track.Positions, track.Interpolation, t);
                    b.PositionWeight += w;
                }
                if (track.Scales.Length > 0)
                {
                    b.Scale += w * ClipSampler.Sample(track.ScaleTimes, track.Scales, track.Interpolation, t);
                    b.ScaleWeight += w;
                }
                if (track.Rotations.Length > 0)
                {
                    var q = ClipSampler.Sample(track.RotationTimes, track.Rotations, track.RotationVectors, track.Interpolation, t);
                    if (b.RotationWeight == 0f) b.FirstRotation = q;
                    else if (Quaternion.Dot(b.FirstRotation, q) < 0f) q = -q;
                    b.Rotation += w * new Vector4(q.X, q.Y, q.Z, q.W);
                    b.RotationWeight += w;
                }
            }
        }
        // Where the weights add up to less than 1 (a clip fading in with nothing else playing), the rest is the pose the
        // object has now, so the clip fades in from the pose the last one left. Above 1 they are normalised.
        foreach (var (target, b) in blends)
        {
            if (b.PositionWeight > 0f)
                target.LocalPosition = b.PositionWeight >= 1f ? b.Position / b.PositionWeight : b.Position + (1f - b.PositionWeight) * target.LocalPosition;
            if (b.ScaleWeight > 0f)
                target.LocalScale = b.ScaleWeight >= 1f ? b.Scale / b.ScaleWeight : b.Scale + (1f - b.ScaleWeight) * target.LocalScale;
            if (b.RotationWeight > 0f)
            {
                var r = b.Rotation;
                if (b.RotationWeight < 1f)
                {
                    var q = target.LocalRotation;
                    if (Quaternion.Dot(b.FirstRotation, q) < 0f) q = -q;
                    r += (1f - b.RotationWeight) * new Vector4(q.X, q.Y, q.Z, q.W);
                }
                if (r.LengthSquared() > 1e-12f) target.LocalRotation = Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W));
            }
        }
    }

    Transform?[] Bind(AnimationState s)
    {
        var tracks = s.Compiled.Tracks;
        var bound = new Transform?[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            string path = tracks[i].Path;
            bound[i] = path is "" or "." ? Transform : Transform.Find(path);
            if (bound[i] == null && reported.Add("path:" + path))
                Log.Warning($"AnimationPlayer on '{Name}': clip '{s.Name}' animates '{path}', which '{Name}' does not have");
        }
        return bound;
    }

    void Fire(AnimationEvent e)
    {
        var owner = SceneObject;
        if (owner == null || owner.IsDestroyed) return;
        bool found = false;
        foreach (var c in owner.Components.ToArray())
        {
            if (c is not Behaviour b) continue;
            var call = Resolve(b, e);
            if (call == null) continue;
            found = true;
            if (!b.IsActiveAndEnabled) continue;
            try { call(); }
            catch (Exception ex) when (owner.engine != null)
            {
                owner.engine.ReportError(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, b);
            }
        }
        if (!found && reported.Add("call:" + e.Call))
            Log.Warning($"AnimationPlayer on '{Name}': a clip calls '{e.Call}', but no behaviour on '{Name}' has that operation");
    }

    static Action? Resolve(Behaviour b, AnimationEvent e)
    {
        if (e.Arg == null) return OperationTable.Resolve(b, e.Call);
        foreach (var m in b.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != e.Call) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            object? arg = ConvertArg(e.Arg, ps[0].ParameterType);
            if (arg == null) continue;
            var method = m;
            if (method.ReturnType == typeof(System.Collections.IEnumerator))
                return () => b.StartRoutine((System.Collections.IEnumerator)method.Invoke(b, new[] { arg })!);
            return () => method.Invoke(b, new[] { arg });
        }
        return null;
    }

    static object? ConvertArg(string text, Type type)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (type == typeof(string)) return text;
        if (type == typeof(float) && float.TryParse(text, System.Globalization.NumberStyles.Float, culture, out var f)) return f;
        if (type == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, culture, out var i)) return i;
        if (type == typeof(bool) && bool.TryParse(text, out var flag)) return flag;
        return null;
    }

    AnimationState? Find(string name, string what)
    {
        if (name != null && States().TryGetValue(name, out var s)) return s;
        if (reported.Add("clip:" + name))
            Log.Warning($"AnimationPlayer on '{Name}' has no clip '{name}' to {what}");
        return null;
    }

    /// <summary>The states, rebuilt when the clip list was replaced or changed; states of clips still there keep their time.</summary>
    Dictionary<string, AnimationState> States()
    {
        var clips = Clips;
        if (ReferenceEquals(clips, builtFrom) && SameClips(clips)) return states;
        var old = new Dictionary<string, AnimationState>(states, StringComparer.Ordinal);
        states.Clear();
        order.Clear();
        if (clips != null)
            foreach (var clip in clips)
            {
                if (clip == null || string.IsNullOrEmpty(clip.Name)) continue;
                if (states.ContainsKey(clip.Name))
                {
                    if (reported.Add("twice:" + clip.Name)) Log.Warning($"AnimationPlayer on '{Name}' has two clips named '{clip.Name}'; the first is used");
                    continue;
                }
                var state = old.TryGetValue(clip.Name, out var kept) && ReferenceEquals(kept.Clip, clip) ? kept : new AnimationState(clip, RestPoseOf);
                states[clip.Name] = state;
                order.Add(state);
            }
        builtFrom = clips;
        builtClips = clips?.ToArray() ?? Array.Empty<AnimationClip>();
        return states;
    }

    /// <summary>
    /// The local pose of the object at a path as it stood when the player first read its clips, before any of them
    /// moved it; taken once per path, so a clip that ends at rest always comes back to the same place.
    /// </summary>
    RestPose? RestPoseOf(string path)
    {
        if (restPoses.TryGetValue(path, out var pose)) return pose;
        var target = path is "" or "." ? Transform : Transform.Find(path);
        pose = target == null ? null : new RestPose(target.LocalPosition, target.LocalRotation, target.LocalScale);
        restPoses[path] = pose;
        return pose;
    }

    bool SameClips(List<AnimationClip> clips)
    {
        if (clips.Count != builtClips.Length) return false;
        for (int i = 0; i < clips.Count; i++)
            if (!ReferenceEquals(clips[i], builtClips[i])) return false;
        return true;
    }

    long Frame => SceneObject?.engine?.Clock.FrameCount ?? 0;

    internal bool inSystem;

    void Register()
    {
        if (!inSystem && IsActiveAndEnabled) SceneObject.engine?.GetSystem<AnimationSystem>()?.Add(this);
    }

    // ---- moments ----

    protected internal override void OnEnable()
    {
        Register();
        if (PlayAutomatically && !string.IsNullOrEmpty(Clip) && !IsPlaying()) Play(Clip);
    }

    protected internal override string? Validate()
    {
        foreach (var clip in Clips ?? new())
            foreach (var track in clip?.Tracks ?? new())
            {
                if (track is not { EndsAtRest: true }) continue;
                if (!(clip!.Length > 0f) || !float.IsFinite(clip.Length))
                    return $"clip '{clip.Name}': a track that ends at rest needs the clip's \"length\"";
                float last = Math.Max(LastTime(track.Position), Math.Max(LastTime(track.Rotation), LastTime(track.Scale)));
                if (last >= clip.Length)
                    return $"clip '{clip.Name}': track '{track.Path}' ends at rest at {clip.Length} s, so its keys come before that (one is at {last} s)";
            }
        return null;
    }

    static float LastTime(IEnumerable<object>? keys) =>
        keys?.Select(k => k switch { VectorKey v => v.Time, RotationKey r => r.Time, _ => 0f }).DefaultIfEmpty(float.MinValue).Max() ?? float.MinValue;

    protected internal override void OnDisable() => SceneObject?.engine?.GetSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        restPoses.Clear();
        states.Clear();
        order.Clear();
        builtFrom = null;
        blends.Clear();
    }
}
