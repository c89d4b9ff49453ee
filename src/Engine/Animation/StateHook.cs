using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>What a state hook learns of the state it is called for.</summary>
public readonly record struct AnimatorStateInfo(string Name, int Index, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Code attached to animator states in a controller asset. Every animator makes its own
/// instances, one per authored hook, with the authored field values; each is called when its
/// state is entered, on every step the state plays (also while it cross-fades in or out) and
/// when it is left. Calls are contained: an exception is logged and playback goes on.
/// </summary>
public abstract class StateHook
{
    private static readonly ConcurrentDictionary<string, Type?> s_types = new(StringComparer.Ordinal);

    /// <summary>The state this instance is attached to (its layer and its definition).</summary>
    public AnimatorStateDef? State { get; internal set; }

    public int Layer { get; internal set; }

    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>A concrete hook class by full name or, when unambiguous, plain class name.</summary>
    public static Type? FindType(string name) => s_types.GetOrAdd(name, static n =>
    {
        var matches = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!t.IsAbstract && typeof(StateHook).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && (t.FullName == n || t.Name == n)) matches.Add(t);
            }
        }
        return matches.FirstOrDefault(t => t.FullName == n) ?? (matches.Count == 1 ? matches[0] : null);
    });

    internal static FieldInfo? FindField(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        return f is not null && !f.IsInitOnly && IsSimple(f.FieldType) ? f : null;
    }

    private static bool IsSimple(Type t) => t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t.IsEnum;

    /// <summary>A new instance with the authored field values (checked when the controller was read).</summary>
    internal static StateHook Create(StateHookDef def)
    {
        var hook = (StateHook)Activator.CreateInstance(def.Type)!;
        foreach (var (name, v) in def.Fields)
        {
            var f = FindField(def.Type, name)!;
            f.SetValue(hook, Convert(f.FieldType, v));
        }
        return hook;
    }

    /// <summary>The authored value for a field of type <paramref name="t"/>; <see cref="FormatException"/> says what was expected.</summary>
    internal static object? Convert(Type t, JsonElement v)
    {
        if (t == typeof(string))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw new FormatException("must be text"),
            };
        }
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException("must be true or false");
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException("must be a number");
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (!v.TryGetInt64(out long n) || (t == typeof(int) && n is < int.MinValue or > int.MaxValue)) throw new FormatException("must be a whole number");
        return t == typeof(int) ? (int)n : Enum.ToObject(t, n);
    }
}
