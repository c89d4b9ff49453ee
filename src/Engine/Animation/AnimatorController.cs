/*
 * Turns the JSON of an animator-controller asset into the records an animator plays: parameters,
 * clips, and layers of states with their transitions and hooks. From looks in a weak cache and on
 * a miss calls Parse, which opens the document and hands its root to a new Reader. The Reader goes
 * from the root down, clips before layers because states look clips up by name, and checks names
 * that may point forward only once their targets have been read. A fault found by these checks is
 * thrown as InvalidDataException with a path such as layers[0].states[2], so no half-read
 * controller is returned or cached.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The JSON spells these in lower case ("float", "int", "bool", "trigger"); Reader.Parameter maps
/// them by exact match, so a new member also needs an arm there and a place in its error text.
/// </summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it resets.</summary>
    Trigger,
}

/// <summary>
/// Read from the "mode" text of a condition in Reader.Transitions, where a new member needs its own
/// arm too.
/// </summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool is true or the trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEquals,
}

/// <summary>
/// Default is a float whatever the type: true is stored as 1, false as 0, and a parameter without a
/// default gets 0.
/// </summary>
public sealed record AnimatorParameterDef(string Name, AnimatorParameterType Type, float Default);

/// <summary>An event of a clip: a method called by name on the animator's object when the clip's time passes <see cref="Time"/> (seconds).</summary>
public sealed record AnimationEventDef(float Time, string Function, object? Argument);

/// <summary>A clip as the controller lists it: its name, its length in seconds, whether it loops, its events.</summary>
public sealed record AnimationClipInfo(string Name, float Length, bool Loop, IReadOnlyList<AnimationEventDef> Events);

/// <summary>
/// Parameter is a name that Controller has matched against the declared parameters. Threshold is 0
/// when the JSON gives none, which is also how "if" and "ifNot" conditions normally arrive.
/// </summary>
public sealed record AnimatorConditionDef(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A transition to <see cref="To"/> when every condition holds (and, with an exit time, once the
/// state's normalised time reaches it); <see cref="Duration"/> seconds of cross-fade, the next
/// state starting at normalised time <see cref="Offset"/>.
/// </summary>
public sealed record AnimatorTransitionDef(string To, IReadOnlyList<AnimatorConditionDef> Conditions, float? ExitTime, float Duration, float Offset, bool CanTransitionToSelf);

/// <summary>A state hook as authored: its class name and field values.</summary>
public sealed record StateHookDef(Type Type, IReadOnlyDictionary<string, JsonElement> Fields);

/// <summary>
/// Length and Loop are the state's own and may differ from those of Clip, which is null for a state
/// that plays none. Read these two from the state, not from the clip.
/// </summary>
public sealed record AnimatorStateDef(string Name, AnimationClipInfo? Clip, float Length, bool Loop, float Speed, string? SpeedParameter,
    IReadOnlyList<AnimatorTransitionDef> Transitions, IReadOnlyList<StateHookDef> Hooks)
{
    /// <summary>Position of the state in its layer.</summary>
    public int Index { get; init; }
}

/// <summary>A layer: its states, the one it starts in (−1 for a layer without states), and the transitions from any state.</summary>
public sealed record AnimatorLayerDef(string Name, IReadOnlyList<AnimatorStateDef> States, int DefaultState, IReadOnlyList<AnimatorTransitionDef> AnyState);

/// <summary>
/// The state machine an <see cref="Animator"/> plays, read from an animator-controller asset (the
/// JSON format is in the engine README). Immutable once read; one per asset.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Keyed by the asset object itself, not its path, and holds it weakly: the entry does not keep
    /// an unloaded asset alive and goes when the asset is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<AnimatorControllerData, AnimatorController> s_cache = new();

    /// <summary>
    /// Private so that a controller can only come from the Reader, after names have been checked.
    /// </summary>
    private AnimatorController(string path, IReadOnlyList<AnimatorParameterDef> parameters, IReadOnlyList<AnimationClipInfo> clips, IReadOnlyList<AnimatorLayerDef> layers)
    {
        Path = path;
        Parameters = parameters;
        Clips = clips;
        Layers = layers;
    }

    public string Path { get; }

    public IReadOnlyList<AnimatorParameterDef> Parameters { get; }

    /// <summary>
    /// Clips in file order, including those that no state uses.
    /// </summary>
    public IReadOnlyList<AnimationClipInfo> Clips { get; }

    public IReadOnlyList<AnimatorLayerDef> Layers { get; }

    /// <summary>The controller of an asset, read once; throws <see cref="InvalidDataException"/> naming the place of a fault.</summary>
    public static AnimatorController From(AnimatorControllerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (s_cache.TryGetValue(data, out var c)) return c;
        c = Parse(data.Path, data.Json.Span);
        // Reached only when Parse succeeded, so a faulty asset is parsed again, and throws again,
        // on the next call. AddOrUpdate also copes with another thread having stored an entry
        // since the lookup, where Add would throw.
        s_cache.AddOrUpdate(data, c);
        return c;
    }

    /// <summary>
    /// Does not touch the cache: two calls with the same bytes give two separate controllers.
    /// </summary>
    public static AnimatorController Parse(string path, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument reads from the memory it is given for as long as it lives and cannot
            // hold a span, hence the copy. Trailing commas and comments are allowed because these
            // files may be written by hand.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"animator controller \"{path}\": {JsonFaults.Describe(ex, json)}", ex);
        }
        // The document is disposed as soon as the controller is built, so nothing kept in the
        // result may be a live JsonElement. Strings and numbers are copied out by their getters;
        // hook fields are cloned.
        using (doc) return new Reader(path).Controller(doc.RootElement);
    }

    /// <summary>
    /// Serves one parse: it carries the path for error texts and the clips read so far, so it must
    /// not be reused for a second controller.
    /// </summary>
    private sealed class Reader(string path)
    {
        /// <summary>
        /// Filled by Controller before the first layer is read; State resolves clip names here.
        /// Names are case-sensitive.
        /// </summary>
        private readonly Dictionary<string, AnimationClipInfo> _clips = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the exception rather than throwing it, so callers can write "throw Error(...)"
        /// inside switch arms and conditional expressions. A message ends like:
        /// layers[0].states[2].clip: no clip "Run".
        /// </summary>
        private InvalidDataException Error(string where, string what) => new($"animator controller \"{path}\": {where}: {what}");

        public AnimatorController Controller(JsonElement root)
        {
            // TryGetProperty throws InvalidOperationException on anything but an object, so this
            // test has to come first.
            if (root.ValueKind != JsonValueKind.Object) throw Error("top", "must be an object");
            var parameters = new List<AnimatorParameterDef>();
            if (root.TryGetProperty("parameters", out var ps))
            {
                int i = 0;
                foreach (var p in Array(ps, "parameters")) parameters.Add(Parameter(p, $"parameters[{i++}]"));
            }
            var clips = new List<AnimationClipInfo>();
            if (root.TryGetProperty("clips", out var cs))
            {
                int i = 0;
                foreach (var c in Array(cs, "clips"))
                {
                    var clip = Clip(c, $"clips[{i++}]");
                    // The index was already advanced when the clip was read, so i - 1 names the
                    // clip at fault: for a duplicate at clips[3], i is 4 here.
                    if (!_clips.TryAdd(clip.Name, clip)) throw Error($"clips[{i - 1}]", $"a second clip named \"{clip.Name}\"");
                    clips.Add(clip);
                }
            }
            var layers = new List<AnimatorLayerDef>();
            // A controller with a single layer may put "states" straight at the top; the root
            // object is then read as the layer. When "layers" is present, top-level "states" are
            // ignored, and with neither the controller has no layers.
            if (root.TryGetProperty("layers", out var ls))
            {
                int i = 0;
                foreach (var l in Array(ls, "layers")) layers.Add(Layer(l, $"layers[{i++}]"));
            }
            else if (root.TryGetProperty("states", out _)) layers.Add(Layer(root, "top"));
            // Conditions are checked here in one pass instead of in Transitions, which does not
            // know the parameters. The position is lost by then, so the message names only the
            // layer.
            var known = parameters.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var layer in layers)
            {
                foreach (var t in layer.States.SelectMany(s => s.Transitions).Concat(layer.AnyState))
                {
                    foreach (var c in t.Conditions)
                    {
                        if (!known.Contains(c.Parameter)) throw Error($"layer \"{layer.Name}\"", $"a condition names the unknown parameter \"{c.Parameter}\"");
                    }
                }
            }
            return new AnimatorController(path, parameters, clips, layers);
        }

        private AnimatorParameterDef Parameter(JsonElement p, string where)
        {
            string name = Text(p, "name", where);
            var type = Text(p, "type", where) switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                var other => throw Error(where, $"unknown parameter type \"{other}\" (float, int, bool or trigger)"),
            };
            float def = 0f;
            if (p.TryGetProperty("default", out var d))
            {
                // The value's form is not tied to the declared type: an "int" with default true
                // starts at 1, and a "bool" with default 0 starts false.
                def = d.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.False => 0f,
                    JsonValueKind.Number => d.GetSingle(),
                    _ => throw Error(where + ".default", "must be a number or true/false"),
                };
            }
            return new AnimatorParameterDef(name, type, def);
        }

        private AnimationClipInfo Clip(JsonElement c, string where)
        {
            // Read first on purpose: Text reports a value that is not an object, which the
            // property lookups below would answer with a different exception.
            string name = Text(c, "name", where);
            float length = Number(c, "length", where, 1f);
            if (length < 0f) throw Error(where + ".length", "must not be negative");
            bool loop = Flag(c, "loop", where, false);
            var events = new List<AnimationEventDef>();
            if (c.TryGetProperty("events", out var es))
            {
                int i = 0;
                foreach (var e in Array(es, where + ".events"))
                {
                    string w = $"{where}.events[{i++}]";
                    // The first of "string", "int" and "float" found wins, and with none the
                    // argument stays null. The key also fixes the boxed type: {"int": 2} gives an
                    // int, {"float": 2} a float.
                    object? arg = null;
                    if (e.TryGetProperty("string", out var s)) arg = s.ValueKind == JsonValueKind.String ? s.GetString() : throw Error(w + ".string", "must be text");
                    else if (e.TryGetProperty("int", out var n)) arg = n.TryGetInt32(out var iv) ? iv : throw Error(w + ".int", "must be a whole number");
                    else if (e.TryGetProperty("float", out var f)) arg = f.ValueKind == JsonValueKind.Number ? f.GetSingle() : throw Error(w + ".float", "must be a number");
                    events.Add(new AnimationEventDef(Number(e, "time", w, 0f), Text(e, "function", w), arg));
                }
            }
            // Authored order does not matter: times 0.5, 0.1 come out as 0.1, 0.5. List.Sort is
            // not stable, so events with equal times have no promised order.
            events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            return new AnimationClipInfo(name, length, loop, events);
        }

        private AnimatorLayerDef Layer(JsonElement l, string where)
        {
            // Optional texts are looked up before Text is called: an absent key takes the
            // fallback, while a present but empty or non-text one is still a fault.
            string name = l.TryGetProperty("name", out _) ? Text(l, "name", where) : "Base";
            if (!l.TryGetProperty("states", out var ss)) throw Error(where, "has no \"states\"");
            var states = new List<AnimatorStateDef>();
            int i = 0;
            foreach (var s in Array(ss, where + ".states"))
            {
                // State does not know its position, so the index is set on a copy here; it equals
                // the state's place in the list.
                var state = State(s, $"{where}.states[{i}]") with { Index = i };
                // Transitions and "default" refer to states by name, so a name must be unique
                // within its layer. Other layers may use it again.
                if (states.Any(x => x.Name == state.Name)) throw Error($"{where}.states[{i}]", $"a second state named \"{state.Name}\"");
                states.Add(state);
                i++;
            }
            // Without "default" the first state starts, or −1 stands for a layer with no states.
            // With states Idle and Run, "default": "Run" gives 1; a "default" in an empty layer is
            // a fault, as no name can match.
            int def = states.Count == 0 ? -1 : 0;
            if (l.TryGetProperty("default", out _))
            {
                string d = Text(l, "default", where);
                def = states.FindIndex(s => s.Name == d);
                if (def < 0) throw Error(where + ".default", $"no state \"{d}\"");
            }
            var any = l.TryGetProperty("anyState", out var a) ? Transitions(a, where + ".anyState") : [];
            // Targets are checked after the whole layer is read, so a state may lead to one listed
            // later. Only states of the same layer count.
            foreach (var t in states.SelectMany(s => s.Transitions).Concat(any))
            {
                if (!states.Any(s => s.Name == t.To)) throw Error(where, $"a transition goes to the unknown state \"{t.To}\"");
            }
            return new AnimatorLayerDef(name, states, def, any);
        }

        private AnimatorStateDef State(JsonElement s, string where)
        {
            // A bare string is short for a state with that name, no clip, a length of 1 second, no
            // loop, speed 1, and no transitions or hooks. A clip of the same name is not picked
            // up.
            if (s.ValueKind == JsonValueKind.String) return new AnimatorStateDef(s.GetString()!, null, 1f, false, 1f, null, [], []);
            if (s.ValueKind != JsonValueKind.Object) throw Error(where, "a state must be an object or a name");
            string name = Text(s, "name", where);
            AnimationClipInfo? clip = null;
            if (s.TryGetProperty("clip", out _))
            {
                string c = Text(s, "clip", where);
                if (!_clips.TryGetValue(c, out clip)) throw Error(where + ".clip", $"no clip \"{c}\"");
            }
            // The state's own value wins, then the clip's, then 1. With a 2.5-second clip the
            // length is 2.5, or 4 if the state says "length": 4. "loop" falls back the same way,
            // ending in false.
            float length = Number(s, "length", where, clip?.Length ?? 1f);
            bool loop = Flag(s, "loop", where, clip?.Loop ?? false);
            float speed = Number(s, "speed", where, 1f);
            string? speedParameter = s.TryGetProperty("speedParameter", out _) ? Text(s, "speedParameter", where) : null;
            var transitions = s.TryGetProperty("transitions", out var ts) ? Transitions(ts, where + ".transitions") : [];
            var hooks = new List<StateHookDef>();
            if (s.TryGetProperty("hooks", out var hs))
            {
                int i = 0;
                foreach (var h in Array(hs, where + ".hooks")) hooks.Add(Hook(h, $"{where}.hooks[{i++}]"));
            }
            return new AnimatorStateDef(name, clip, length, loop, speed, speedParameter, transitions, hooks);
        }

        /// <summary>
        /// Shared by a state's "transitions" and a layer's "anyState". Target and parameter names
        /// are only collected here; Layer and Controller check them later. A missing "conditions"
        /// gives an empty list.
        /// </summary>
        private List<AnimatorTransitionDef> Transitions(JsonElement ts, string where)
        {
            var list = new List<AnimatorTransitionDef>();
            int i = 0;
            foreach (var t in Array(ts, where))
            {
                string w = $"{where}[{i++}]";
                var conditions = new List<AnimatorConditionDef>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    int j = 0;
                    foreach (var c in Array(cs, w + ".conditions"))
                    {
                        string cw = $"{w}.conditions[{j++}]";
                        var mode = Text(c, "mode", cw) switch
                        {
                            "if" => AnimatorConditionMode.If,
                            "ifNot" => AnimatorConditionMode.IfNot,
                            "greater" => AnimatorConditionMode.Greater,
                            "less" => AnimatorConditionMode.Less,
                            "equals" => AnimatorConditionMode.Equals,
                            "notEquals" => AnimatorConditionMode.NotEquals,
                            var other => throw Error(cw + ".mode", $"unknown mode \"{other}\" (if, ifNot, greater, less, equals, notEquals)"),
                        };
                        conditions.Add(new AnimatorConditionDef(Text(c, "parameter", cw), mode, Number(c, "threshold", cw, 0f)));
                    }
                }
                // Null and 0 differ: null means the transition has no exit time, while 0 is an
                // exit time that was authored.
                float? exit = t.TryGetProperty("exitTime", out _) ? Number(t, "exitTime", w, 0f) : null;
                float duration = Number(t, "duration", w, 0f);
                if (duration < 0f) throw Error(w + ".duration", "must not be negative");
                list.Add(new AnimatorTransitionDef(Text(t, "to", w), conditions, exit, duration, Number(t, "offset", w, 0f), Flag(t, "canTransitionToSelf", w, false)));
            }
            return list;
        }

        private StateHookDef Hook(JsonElement h, string where)
        {
            string typeName = Text(h, "type", where);
            // FindType also gives null when a plain class name fits several hook classes; the full
            // name then settles it.
            var type = StateHook.FindType(typeName) ?? throw Error(where + ".type", $"no state hook class \"{typeName}\"");
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (h.TryGetProperty("fields", out var fs))
            {
                if (fs.ValueKind != JsonValueKind.Object) throw Error(where + ".fields", "must be an object");
                foreach (var f in fs.EnumerateObject())
                {
                    // FindField accepts only public, writable instance fields of type string,
                    // bool, int, float, double or an enum, so this message also appears for a
                    // field that exists but is read-only or of another type.
                    var field = StateHook.FindField(type, f.Name) ?? throw Error($"{where}.fields.{f.Name}", $"{type.Name} has no public field \"{f.Name}\"");
                    try
                    {
                        // The result is dropped: this is a trial run, so that a bad value is
                        // reported here with its place. StateHook.Create converts the stored JSON
                        // again for each instance it makes.
                        StateHook.Convert(field.FieldType, f.Value);
                    }
                    catch (FormatException ex)
                    {
                        throw Error($"{where}.fields.{f.Name}", ex.Message);
                    }
                    // Clone detaches the value from the document, which is disposed before any
                    // hook is created; without it Create would hit a disposed document. If a field
                    // name is repeated, the last value stays.
                    fields[f.Name] = f.Value.Clone();
                }
            }
            return new StateHookDef(type, fields);
        }

        private JsonElement.ArrayEnumerator Array(JsonElement v, string where) =>
            v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Error(where, "must be an array");

        /// <summary>
        /// For required texts. A missing key is reported at the object (where), a wrong or empty
        /// value at where.key.
        /// </summary>
        private string Text(JsonElement o, string key, string where)
        {
            if (o.ValueKind != JsonValueKind.Object) throw Error(where, "must be an object");
            if (!o.TryGetProperty(key, out var v)) throw Error(where, $"has no \"{key}\"");
            return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw Error($"{where}.{key}", "must be non-empty text");
        }

        /// <summary>
        /// The fallback covers only an absent key: "speed": null is present and not a number, so it
        /// is a fault. Ranges are left to the caller, as with clip length and transition duration.
        /// </summary>
        private float Number(JsonElement o, string key, string where, float fallback)
        {
            if (!o.TryGetProperty(key, out var v)) return fallback;
            return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Error($"{where}.{key}", "must be a number");
        }

        /// <summary>
        /// Accepts only JSON true and false; 1, "true" and null are faults, and the fallback again
        /// applies only when the key is absent.
        /// </summary>
        private bool Flag(JsonElement o, string key, string where, bool fallback)
        {
            if (!o.TryGetProperty(key, out var v)) return fallback;
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error($"{where}.{key}", "must be true or false");
        }
    }
}
