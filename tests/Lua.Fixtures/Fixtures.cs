using System.Numerics;
using Engine;
using Lua;

namespace Fx;

public enum Mode { Idle, Run, Stop = 7 }

/// <summary>Static helpers: count checks, defaults, out parameters, params lists, conversions.</summary>
public static class Util
{
    public static string Last = "";
    public static int Counter;

    public static void Log(string text) => Last = text;

    public static double GetTimeStamp(bool milliseconds = true) => milliseconds ? 1000 : 1;

    public static bool ParseIpFromHost(string host, out string address)
    {
        address = host == "localhost" ? "127.0.0.1" : "";
        return address.Length > 0;
    }

    public static int Count(params object[] items) => items.Length;

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static byte[] Bytes() => new byte[] { 1, 0, 2 };

    public static LuaByteBuffer Buffer() => new(new byte[] { 65, 0, 66, 99 }, 3);

    public static int BufferLength(LuaByteBuffer buffer) => buffer.Length;

    public static string? Echo(string? text) => text;

    public static bool Not(bool value) => !value;

    public static uint Checksum(uint value) => value;

    public static int Trunc(int value) => value;

    public static int Low(short value) => value;

    public static long Wide(long value) => value;

    public static string Kind(object? value) => value?.GetType().Name ?? "null";

    public static Mode Next(Mode mode) => mode == Mode.Idle ? Mode.Run : Mode.Stop;

    public static string Names(string[]? names) => names is null ? "none" : string.Join("|", names.Select(n => n ?? "nil"));

    public static Vector3 Scale(Vector3 v, float by) => v * by;
}

/// <summary>The stand-in of the engine's scripted-behaviour type in the fixture manifest.</summary>
public class Behaviour : EngineObject
{
    public Behaviour() : base("behaviour") { }
}

/// <summary>A script component: no "New", a method and a Lua function field.</summary>
public class Callback : Behaviour
{
    public LuaFunction? func;
    public string? LastCall;

    public void Call(string arg) => LastCall = arg;
}

/// <summary>An engine object with no operator of its own: it gets the engine object equality.</summary>
public class Node : EngineObject
{
    public Node(string name) : base(name) { }

    public string Title => Name;
}

/// <summary>A final engine object class, for the declared-type push of delegate arguments.</summary>
public sealed class Leaf : EngineObject
{
    public Leaf(string name) : base(name) { }
}

public delegate void PickedHandler(Widget w);

/// <summary>A plain class with overloads, variables, an indexer, an event and nested delegate types.</summary>
public class Widget
{
    private readonly int[] _cells = new int[4];

    public delegate void OnPick(Widget w);

    public delegate int Score(int a, int b);

    public Widget() { }

    public Widget(string name) => Name = name;

    public Widget(string name, int size)
    {
        Name = name;
        Size = size;
    }

    public string Take(Widget? w) => "widget:" + (w?.Name ?? "nil");

    public string Take(string? s) => "string:" + (s ?? "nil");

    public string Move(Vector3 v) => "vector:" + v.X;

    public string Move(float x) => "number:" + x;

    public string Pair(int a, string b) => "int-string";

    public string Pair(int a, int b) => "int-int";

    public string Hook(string name, string speed, float p) => "text";

    public string Hook(string name, Action<int>? cb, float p)
    {
        cb?.Invoke((int)p);
        return cb is null ? "delegate:nil" : "delegate";
    }

    public string Listen(int n, LuaFunction? f) => "function";

    public string Listen(int n, Action<int>? a) => "delegate";

    public int this[int index]
    {
        get => _cells[index];
        set => _cells[index] = value;
    }

    public string Describe() => Name + ":" + Size;

    public void Fire(string text) => Clicked?.Invoke(text);

    public int Listeners => Clicked?.GetInvocationList().Length ?? 0;

    public int Apply(int a, int b) => Scorer is null ? -1 : Scorer(a, b);

    public static int Created;

    public string Name = "";

    public int Size;

    public readonly int Fixed = 5;

    public const int Max = 10;

    public const string Label = "widget";

    public Action<int>? OnValue;

    public Score? Scorer;

    public int Doubled => Size * 2;

    public int WriteOnly { set => Size = value; }

    public event Action<string>? Clicked;

    public override string ToString() => "Widget(" + Name + ")";
}

/// <summary>Registered before its base: the base link goes through a placeholder.</summary>
public class Derived : BaseThing
{
    public string Own() => "own";
}

public class BaseThing
{
    public string Inherited() => "inherited";

    public int BaseValue = 3;
}

/// <summary>A value with operators.</summary>
public class Money
{
    public Money(double amount) => Amount = amount;

    public double Amount;

    public static Money operator *(Money m, double k) => new(m.Amount * k);

    public static bool operator ==(Money? a, Money? b) => a?.Amount == b?.Amount;

    public static bool operator !=(Money? a, Money? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Money m && m.Amount == Amount;

    public override int GetHashCode() => Amount.GetHashCode();
}

/// <summary>Registered under the build prefix; the alias chunk moves it to its plain name.</summary>
public class GameManager
{
    public delegate void DelegateOnPause();

    public static DelegateOnPause? OnPause;

    public static int Pauses;

    public static void Pause() => OnPause?.Invoke();

    public static string Load(string name, int version) => name + version;

    public static string Load(string name, Widget w) => name + "/" + w.Name;
}

/// <summary>Callback types whose Lua-function delegates the tests drive.</summary>
public delegate void CSFunction(object?[] args);

public delegate char Validate(string text, int index, char added);

/// <summary>Holds callbacks of every bridged kind for the delegate tests.</summary>
public static class Hooks
{
    public static Action? Plain;
    public static Action<int>? OnInt;
    public static Func<int, int>? Map;
    public static Func<bool>? Test;
    public static Func<string>? Text;
    public static Func<uint>? Unsigned;
    public static Func<float>? Single;
    public static Func<long>? Long;
    public static Func<Vector3>? Vector;
    public static Func<Quaternion>? Rotation;
    public static Func<Rect>? Area;
    public static Validate? Validator;
    public static Action<string, string, LuaByteBuffer>? Trigger;
    public static Action<ushort, LuaByteBuffer>? Request;
    public static Action<byte[]>? Photo;
    public static CSFunction? Spread;
    public static Action<Mode>? OnMode;
    public static Action<Node>? OnNode;
    public static Action<Leaf>? OnLeaf;
    public static Action<long>? OnLong;
    public static Action<Vector3>? OnVector;

    /// <summary>Host code invoking a script's callback again (re-entrant delegate calls).</summary>
    public static int CallMap(int n) => Map!(n);
}
