using System.Reflection;
using Lua;

namespace Velmora.Framework.Bindings;

/// <summary>
/// Binding a class by name at run time: its constructors, public methods, fields and properties
/// become members of the Lua class "Cs_" + name, each resolved by name and argument types at the
/// moment of the call. Only classes the host registered with <see cref="AllowForRegisterClass"/>
/// can be found; a name that matches none binds nothing.
/// </summary>
public static unsafe partial class ManualWrap
{
    private const string PrefixToken = "\u0001prefix\u0001";
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Classes the host lets scripts bind by name, by full name.</summary>
    private static readonly Dictionary<string, Type> s_allowed = new(StringComparer.Ordinal);

    /// <summary>Full type name to class, misses remembered.</summary>
    private static readonly Dictionary<string, Type?> map = new(StringComparer.Ordinal);

    /// <summary>Element types "[]" typed values may name besides the allowed classes.</summary>
    private static readonly Type[] s_basicTypes =
        [typeof(int), typeof(uint), typeof(short), typeof(ushort), typeof(long), typeof(ulong), typeof(byte), typeof(sbyte),
         typeof(float), typeof(double), typeof(bool), typeof(string), typeof(char), typeof(object)];

    private static MethodInfo? CheckObjectArray;
    private static readonly Dictionary<Type, MethodInfo> s_arrayReaders = new();

    /// <summary>Readers of typed values ({ "int", 5 }), by type word.</summary>
    private static readonly Dictionary<string, LuaToParamFunc> paramMap = new(StringComparer.Ordinal)
    {
        ["int"] = static L => LuaNumbers.ToInt32(LuaBind.CheckDouble(L, -1)),
        ["uint"] = static L => LuaBind.CheckUInt32(L, -1),
        ["short"] = static L => LuaNumbers.ToInt16(LuaBind.CheckDouble(L, -1)),
        ["ushort"] = static L => LuaNumbers.ToUInt16(LuaBind.CheckDouble(L, -1)),
        ["long"] = static L => LuaBind.CheckInt64(L, -1),
        ["ulong"] = static L => LuaBind.CheckUInt64(L, -1),
        ["byte"] = static L => LuaNumbers.ToByte(LuaBind.CheckDouble(L, -1)),
        ["double"] = static L => LuaBind.CheckDouble(L, -1),
        ["float"] = static L => (float)LuaBind.CheckDouble(L, -1),
        ["byteBuffer"] = static L => LuaBind.CheckByteArray(L, -1),
        ["charBuffer"] = static L => LuaBind.CheckCharArray(L, -1),
        ["stringArray"] = static L => LuaBind.CheckStringArray(L, -1),
        ["LuaByteBuffer"] = static L => new LuaByteBuffer(LuaBind.CheckByteArray(L, -1)),
    };

    /// <summary>Lets scripts bind <paramref name="type"/> by name with <see cref="RegisterClass"/>.</summary>
    public static void AllowForRegisterClass(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string name = type.FullName ?? throw new ArgumentException("the type has no full name", nameof(type));
        s_allowed[name] = type;
        map.Remove(name);
    }

    /// <summary>
    /// Binds an allowed class by name: underscores become dots except in the build prefix
    /// ("Velmora_Korvane_Foo" is "Velmora.Korvane_Foo"); the Lua class is "Cs_" + the name given.
    /// </summary>
    public static void RegisterClass(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string fullName = name.Replace("Korvane_", PrefixToken, StringComparison.Ordinal).Replace('_', '.')
            .Replace(PrefixToken, "Korvane_", StringComparison.Ordinal);
        if (GetType(fullName) is not { } t) return;
        Util.Log("register class " + name);
        var state = Lua();
        state.BeginModule(null);
        BeginClass(t, t.BaseType, "Cs_" + name);
        try
        {
            RegFunction("__call", Construct, false);
            RegFunction("New", Construct, false);
            string? previous = null;
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.IsSpecialName) continue; // accessors and operators
                if (m.Name != previous) RegFunction(m.Name, CallMethod, m.IsStatic);
                previous = m.Name;
            }
            foreach (var f in t.GetFields(Declared))
                RegVar(f.Name, GetField, f.IsInitOnly || f.IsLiteral ? null : SetField, f.IsStatic);
            foreach (var p in t.GetProperties(Declared))
            {
                var get = p.GetGetMethod();
                var set = p.GetSetMethod();
                if (p.GetIndexParameters().Length > 0 || (get is null && set is null)) continue;
                RegVar(p.Name, get is null ? null : GetProperty, set is null ? null : SetProperty, (get ?? set)!.IsStatic);
            }
            RegFunction("__tostring", static info => Out(info.type?.FullName), false);
        }
        finally
        {
            state.EndClass();
            state.EndModule();
        }
    }

    /// <summary>An allowed class (or a basic element type) by full name, or null; answers are remembered.</summary>
    public static Type? GetType(string fullName)
    {
        if (map.TryGetValue(fullName, out var known)) return known;
        var found = s_allowed.GetValueOrDefault(fullName) ?? Array.Find(s_basicTypes, t => t.FullName == fullName);
        map[fullName] = found;
        return found;
    }

    /// <summary>
    /// The arguments from <paramref name="from"/> to the last as host values, or null when there
    /// are none. A table { "word", value } is a typed value read by that word's reader
    /// ("T[]" reads an array of T); anything else is read as any value.
    /// </summary>
    public static List<object?>? LuaToParams(int from)
    {
        nint L = TryCatch.L;
        int top = LuaBind.GetTop(L);
        if (top - from + 1 < 1) return null;
        var values = new List<object?>(top - from + 1);
        for (int pos = from; pos <= top; pos++) values.Add(ReadParam(L, pos));
        return values;
    }

    private static object? ReadParam(nint L, int pos)
    {
        if (LuaApi.lua_type(L, pos) != LuaApi.LUA_TTABLE) return LuaBind.ToVariant(L, pos);
        LuaApi.lua_rawgeti(L, pos, 1);
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TSTRING)
        {
            LuaApi.lua_settop(L, -2);
            return LuaBind.ToVariant(L, pos);
        }
        string word = LuaApi.ToStringUtf8(L, -1)!;
        LuaApi.lua_rawgeti(L, pos, 2); // the value, with the type word beneath it
        try
        {
            return ReaderOf(word)(L);
        }
        finally
        {
            LuaApi.lua_settop(L, -3);
        }
    }

    private static LuaToParamFunc ReaderOf(string word)
    {
        if (word.EndsWith("[]", StringComparison.Ordinal))
        {
            var element = GetType(word[..^2]) ?? throw new ArgumentException("unknown array element type " + word[..^2]);
            return L => ReadArray(L, element);
        }
        return paramMap.GetValueOrDefault(word) ?? throw new ArgumentException("unknown type word " + word);
    }

    private static object? ReadArray(nint L, Type element)
    {
        CheckObjectArray ??= typeof(LuaBind).GetMethod(nameof(LuaBind.CheckArray))!;
        if (!s_arrayReaders.TryGetValue(element, out var reader)) s_arrayReaders[element] = reader = CheckObjectArray.MakeGenericMethod(element);
        try
        {
            return reader.Invoke(null, [L, -1]);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw inner;
        }
    }

    // ---- handlers of bound classes ----

    private static void Construct(TryCatchInfo info)
    {
        var args = LuaToParams(2) ?? [];
        var type = info.type!;
        var ctor = Choose(type.GetConstructors(), args, out var converted)
            ?? throw new MissingMethodException($"no constructor of {type.FullName} takes these {args.Count} arguments");
        Out(Invoke(() => ((ConstructorInfo)ctor).Invoke(converted)));
    }

    private static void CallMethod(TryCatchInfo info)
    {
        var type = info.type!;
        var args = LuaToParams(info.isStatic ? 1 : 2) ?? [];
        var candidates = type.GetMethods(Declared).Where(m => m.Name == info.name && m.IsStatic == info.isStatic && !m.IsSpecialName).ToArray();
        var method = Choose(candidates, args, out var converted)
            ?? throw new MissingMethodException($"no {info.name} of {type.FullName} takes these {args.Count} arguments");
        object? target = info.isStatic ? null : info.Self ?? throw new InvalidOperationException(info.name + " needs an object of " + type.FullName);
        object? result = Invoke(() => method.Invoke(target, converted));
        Out(((MethodInfo)method).ReturnType == typeof(void) ? null : result);
    }

    private static void GetField(TryCatchInfo info) => Out(FieldOf(info).GetValue(Target(info)));

    private static void SetField(TryCatchInfo info)
    {
        var f = FieldOf(info);
        f.SetValue(Target(info), ConvertOrThrow(LastValue(), f.FieldType, info.name));
    }

    private static void GetProperty(TryCatchInfo info) => Out(Invoke(() => PropertyOf(info).GetValue(Target(info))));

    private static void SetProperty(TryCatchInfo info)
    {
        var p = PropertyOf(info);
        object? value = ConvertOrThrow(LastValue(), p.PropertyType, info.name);
        Invoke(() => { p.SetValue(Target(info), value); return null; });
    }

    private static object? LastValue() => LuaToParams(ArgsCount())?[0];

    private static object? Target(TryCatchInfo info) =>
        info.isStatic ? null : info.Self ?? throw new InvalidOperationException(info.name + " needs an object of " + info.type!.FullName);

    private static FieldInfo FieldOf(TryCatchInfo info) =>
        info.type!.GetField(info.name, Declared) ?? throw new MissingFieldException(info.type.FullName, info.name);

    private static PropertyInfo PropertyOf(TryCatchInfo info) =>
        info.type!.GetProperty(info.name, Declared) ?? throw new MissingMemberException(info.type.FullName, info.name);

    /// <summary>Runs a reflected call and lets its own failure, not the reflection wrapper, reach the log.</summary>
    private static object? Invoke(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw inner;
        }
    }

    /// <summary>The first candidate whose parameters take the values, with the values converted to them.</summary>
    private static MethodBase? Choose(IEnumerable<MethodBase> candidates, List<object?> args, out object?[] converted)
    {
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length != args.Count) continue;
            var values = new object?[ps.Length];
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++) fits = TryConvert(args[i], ps[i].ParameterType, out values[i]);
            if (!fits) continue;
            converted = values;
            return m;
        }
        converted = [];
        return null;
    }

    private static object? ConvertOrThrow(object? value, Type target, string member) =>
        TryConvert(value, target, out var converted) ? converted
            : throw new ArgumentException($"{member} takes {target.Name}, got {value?.GetType().Name ?? "nil"}");

    /// <summary>A Lua-read value as a parameter type: as it is, nil for references, numbers narrowed as the bindings narrow them.</summary>
    private static bool TryConvert(object? value, Type target, out object? converted)
    {
        converted = value;
        if (value is null) return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        if (target.IsInstanceOfType(value)) return true;
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (value is double d)
        {
            converted = Type.GetTypeCode(t) switch
            {
                TypeCode.Int32 => LuaNumbers.ToInt32(d),
                TypeCode.UInt32 => LuaNumbers.ToUInt32(d),
                TypeCode.Int16 => LuaNumbers.ToInt16(d),
                TypeCode.UInt16 => LuaNumbers.ToUInt16(d),
                TypeCode.Int64 => LuaNumbers.ToInt64(d),
                TypeCode.UInt64 => LuaNumbers.ToUInt64(d),
                TypeCode.Byte => LuaNumbers.ToByte(d),
                TypeCode.SByte => LuaNumbers.ToSByte(d),
                TypeCode.Single => (float)d,
                TypeCode.Double => d,
                _ => null,
            };
            return converted is not null;
        }
        if (value is long or ulong or int or float && t.IsPrimitive)
        {
            try
            {
                converted = Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException) { }
        }
        converted = null;
        return false;
    }

    private static void ResetClassesForTests()
    {
        s_allowed.Clear();
        map.Clear();
    }
}
