namespace Velmora.Platform;

/// <summary>One call made into the Java side: receiver class, method, argument values and their Java types.</summary>
public sealed record JavaCall(string Receiver, string Method, object?[] Args, string[] ArgTypes)
{
    public override string ToString() => Receiver + "." + Method + "(" + string.Join(", ", ArgTypes) + ")";
}

/// <summary>A Java exception as host code receives it from the Java-call interface.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The desktop stand-in of a Java object: methods by name with a Java signature and an answer,
/// fields by name, exceptions on demand, and every call recorded in the log it shares with the
/// objects it hands out. Arguments are checked against the signature as the Java side would
/// (count and type; null passes for any reference type); a method missing, an argument of another
/// type or a result of another type than the caller expects comes back as a <see cref="JavaException"/>.
/// </summary>
public class JavaObject
{
    private sealed class Method(string result, string[] parameters, Func<object?[], object?> body)
    {
        public string Result { get; } = result;
        public string[] Parameters { get; } = parameters;
        public Func<object?[], object?> Body { get; set; } = body;
        public Exception? Failure { get; set; }
    }

    private readonly Dictionary<string, Method> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _log;
    private readonly Lock _lock;

    public JavaObject(string className) : this(className, new List<JavaCall>(), new Lock()) { }

    /// <summary>An object whose calls go to <paramref name="owner"/>'s record.</summary>
    public JavaObject(string className, JavaObject owner) : this(className, owner._log, owner._lock) { }

    private JavaObject(string className, List<JavaCall> log, Lock gate)
    {
        ClassName = className;
        _log = log;
        _lock = gate;
    }

    public string ClassName { get; }

    /// <summary>The calls made on this object and on the objects sharing its record, in order.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_lock) return _log.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (_lock) _log.Clear();
    }

    /// <summary>Declares a method: its Java result type ("void", "String", "int", "boolean", a class name) and parameter types.</summary>
    public void Define(string method, string result, string[] parameters, Func<object?[], object?>? body = null) =>
        _methods[method] = new Method(result, parameters, body ?? (_ => DefaultOf(result)));

    public bool Has(string method) => _methods.ContainsKey(method);

    /// <summary>From now on <paramref name="method"/> returns <paramref name="value"/>.</summary>
    public void Answer(string method, object? value) => Find(method).Body = _ => value;

    /// <summary>From now on <paramref name="method"/> runs <paramref name="body"/> with its arguments.</summary>
    public void Answer(string method, Func<object?[], object?> body) => Find(method).Body = body;

    /// <summary>From now on <paramref name="method"/> throws <paramref name="failure"/> (null: answers again).</summary>
    public void Throw(string method, Exception? failure) => Find(method).Failure = failure;

    public void SetField(string field, object? value) => _fields[field] = value;

    /// <summary>Calls a method without caring about its result.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    /// <summary>Calls a method whose Java result must be of the Java type of <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] args)
    {
        object? result = Invoke(method, args);
        return Expect<T>(result, ClassName + "." + method);
    }

    /// <summary>Reads a field as <typeparamref name="T"/>.</summary>
    public T Get<T>(string field)
    {
        if (!_fields.TryGetValue(field, out object? value))
            throw new JavaException("java.lang.NoSuchFieldError: no field " + field + " in class " + ClassName);
        return Expect<T>(value, ClassName + "." + field);
    }

    private Method Find(string method) => _methods.TryGetValue(method, out var m)
        ? m
        : throw new ArgumentException("the stand-in " + ClassName + " has no method " + method, nameof(method));

    private object? Invoke(string method, object?[] args)
    {
        args ??= [null];
        if (!_methods.TryGetValue(method, out var m))
        {
            Record(method, args, args.Select(TypeOf).ToArray());
            throw new JavaException("java.lang.NoSuchMethodError: no method " + method + " in class " + ClassName);
        }
        Record(method, args, m.Parameters.Length == args.Length ? m.Parameters : args.Select(TypeOf).ToArray());
        if (m.Parameters.Length != args.Length || !m.Parameters.Zip(args).All(p => Fits(p.First, p.Second)))
            throw new JavaException("java.lang.NoSuchMethodError: no method " + method + "(" + string.Join(", ", args.Select(TypeOf))
                + ") in class " + ClassName);
        if (m.Failure is { } failure) throw failure as JavaException ?? new JavaException(failure.GetType().Name + ": " + failure.Message, failure);
        object? result = m.Body(args);
        OnCalled(method, args);
        return m.Result == "void" ? null : result;
    }

    /// <summary>Runs after each answered call.</summary>
    protected virtual void OnCalled(string method, object?[] args) { }

    /// <summary>How many calls the record keeps; the oldest go first.</summary>
    public const int RecordLimit = 4096;

    private void Record(string method, object?[] args, string[] types)
    {
        lock (_lock)
        {
            if (_log.Count == RecordLimit) _log.RemoveAt(0);
            _log.Add(new JavaCall(ClassName, method, (object?[])args.Clone(), types));
        }
    }

    private static bool Fits(string parameter, object? value) => value is null
        ? parameter is not ("int" or "long" or "boolean" or "float")
        : TypeOf(value) == parameter || (value is JavaObject o && o.ClassName == parameter);

    /// <summary>The Java type of a host value crossing the interface ("null" for null).</summary>
    public static string TypeOf(object? value) => value switch
    {
        null => "null",
        string => "String",
        int => "int",
        long => "long",
        bool => "boolean",
        float => "float",
        string[] => "String[]",
        byte[] => "byte[]",
        long[] => "long[]",
        JavaObject o => o.ClassName,
        _ => value.GetType().Name,
    };

    private static object? DefaultOf(string type) => type switch
    {
        "String" => "",
        "int" => 0,
        "boolean" => false,
        _ => null,
    };

    private static T Expect<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new JavaException("java.lang.ClassCastException: " + what + " gives " + TypeOf(value)
            + ", not " + typeof(T).Name);
    }
}

/// <summary>A Java class of the stand-in: a no-argument constructor and static methods.</summary>
public sealed class JavaClass(string name)
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public int Constructed { get; private set; }

    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public void DefineStatic(string method, Func<object?[], object?> body) => _statics[method] = body;

    public void SetStaticField(string field, object? value) => _fields[field] = value;

    public T GetStatic<T>(string field)
    {
        if (!_fields.TryGetValue(field, out object? value))
            throw new JavaException("java.lang.NoSuchFieldError: no static field " + field + " in class " + Name);
        if (value is null && default(T) is null) return default!;
        return value is T t ? t : throw new JavaException("java.lang.ClassCastException: " + Name + "." + field + " is " + JavaObject.TypeOf(value));
    }

    /// <summary>Makes an object with the no-argument constructor.</summary>
    public JavaObject New()
    {
        Constructed++;
        return new JavaObject(Name);
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        if (!_statics.TryGetValue(method, out var body))
            throw new JavaException("java.lang.NoSuchMethodError: no static method " + method + " in class " + Name);
        object? result = body(args ?? [null]);
        if (result is null && default(T) is null) return default!;
        return result is T t ? t : throw new JavaException("java.lang.ClassCastException: " + Name + "." + method
            + " gives " + JavaObject.TypeOf(result) + ", not " + typeof(T).Name);
    }
}

/// <summary>
/// The Java side of this desktop build: the engine player's current activity and the app's Java
/// classes by name (the battery and radio helpers read the machine). Tests replace the activity
/// or take it away, and add or remove classes.
/// </summary>
public static class JavaSide
{
    private static readonly Dictionary<string, JavaClass> s_classes = new(StringComparer.Ordinal);

    static JavaSide() => ResetForTests();

    /// <summary>The player's current activity; null makes reading it fail (as off Android).</summary>
    public static DesktopActivity? CurrentActivity { get; set; }

    /// <summary>Reads the player's current activity as the bridge's start-up does.</summary>
    public static DesktopActivity ReadCurrentActivity() =>
        CurrentActivity ?? throw new JavaException("java.lang.ClassNotFoundException: no Java player on this platform");

    public static void AddClass(JavaClass type) => s_classes[type.Name] = type;

    public static void RemoveClass(string name) => s_classes.Remove(name);

    public static JavaClass FindClass(string name) => s_classes.TryGetValue(name, out var type)
        ? type
        : throw new JavaException("java.lang.ClassNotFoundException: " + name);

    internal static void ResetForTests()
    {
        CurrentActivity = new DesktopActivity();
        s_classes.Clear();
        foreach (var helper in DeviceHelpers.Create()) AddClass(helper);
    }
}
