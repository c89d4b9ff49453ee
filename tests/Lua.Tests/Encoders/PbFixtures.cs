using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Lua.Encoders.Pb;
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>The test schemas under Encoders/Protos, compiled by protoc into descriptor sets once per process.</summary>
public static class Protos
{
    private static readonly Dictionary<string, string> s_sets = new();
    private static readonly string s_temp = Directory.CreateTempSubdirectory("velmora-pb-").FullName;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Encoders", "Protos");

    public static string TempFolder => s_temp;

    /// <summary>The path of the descriptor set of <paramref name="files"/> (with their imports).</summary>
    public static string SetPath(params string[] files)
    {
        string key = string.Join(",", files);
        lock (s_sets)
        {
            if (s_sets.TryGetValue(key, out string? path)) return path;
            path = Path.Combine(s_temp, $"set{s_sets.Count}.pb");
            var args = new List<string> { "--include_imports", "--descriptor_set_out=" + path, "-I", Folder };
            args.AddRange(files);
            Run("protoc", args);
            s_sets[key] = path;
            return path;
        }
    }

    public static byte[] Set(params string[] files) => File.ReadAllBytes(SetPath(files));

    /// <summary>Runs a peer program to its end; a program that cannot start or fails throws with its reason.</summary>
    public static string Run(string program, IEnumerable<string> args, string? stdin = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin is not null };
        foreach (string a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} cannot start (build/setup.sh installs it): {e.Message}", e);
        }
        using (p)
        {
            if (stdin is not null)
            {
                p.StandardInput.Write(stdin);
                p.StandardInput.Close();
            }
            Task<string> err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                throw new TimeoutException($"{program} did not finish in 30 s");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err.Result}");
            return output;
        }
    }
}

/// <summary>A started Lua state with pb opened and bound to the global <c>pb</c>.</summary>
public sealed class PbLuaState : IDisposable
{
    public PbLuaState(LuaTrampoline? trampoline = null)
    {
        Lua = new LuaTestState(trampoline);
        PbModule.Open(Lua.State);
        Lua.Run("pb = require 'pb'");
        Lua.Run(Prelude);
    }

    /// <summary>Lua helpers of the tests: <c>same</c> (raw deep equality) and <c>show</c> (a stable text of a value).</summary>
    private const string Prelude = """
        function same(a, b)
          if type(a) ~= 'table' or type(b) ~= 'table' then return a == b end
          for k, v in pairs(a) do if not same(v, rawget(b, k)) then return false end end
          for k in pairs(b) do if rawget(a, k) == nil then return false end end
          return true
        end
        function show(v)
          if type(v) == 'string' then return (string.format('%q', v):gsub('[\128-\255]', function(c) return '\\' .. c:byte() end)) end
          if type(v) ~= 'table' then return tostring(v) end
          local keys, parts, n = {}, {}, #v
          for i = 1, n do parts[i] = show(rawget(v, i)) end
          for k in pairs(v) do if type(k) ~= 'number' or k < 1 or k > n or k % 1 ~= 0 then keys[#keys + 1] = k end end
          table.sort(keys, function(x, y) return tostring(x) < tostring(y) end)
          for _, k in ipairs(keys) do
            local name = (type(k) == 'string' and not k:match('^[%a_][%w_]*$')) and string.format('[%q]', k) or tostring(k)
            parts[#parts + 1] = name .. '=' .. show(rawget(v, k))
          end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        """;

    public LuaTestState Lua { get; }

    public object?[] Run(string code) => Lua.Run(code);

    public object? Eval(string expression) => Lua.Eval(expression);

    public string Error(string code) => Lua.Error(code);

    /// <summary>Sets a global to a Lua string holding exactly <paramref name="data"/>.</summary>
    public void SetBytes(string global, ReadOnlySpan<byte> data)
    {
        LuaApi.PushBytes(Lua.L, data);
        LuaApi.RawSetField(Lua.L, LuaApi.LUA_GLOBALSINDEX, global);
    }

    /// <summary>Loads a descriptor set into the current state and checks it loaded whole.</summary>
    public void Load(byte[] set)
    {
        SetBytes("__set", set);
        object?[] r = Run("return pb.load(__set)");
        Assert.Equal(true, r[0]);
        Assert.Equal((double)set.Length + 1, r[1]);
    }

    public void Dispose() => Lua.Dispose();
}

/// <summary>
/// The system python3 with its protobuf package, answering encode/decode requests
/// (tests/peers/pb_peer.py). One process per test class; every answer is awaited at most 30 s.
/// </summary>
public sealed class PythonPeer : IDisposable
{
    public const string Python = "/usr/bin/python3";

    private readonly Process _p;

    public PythonPeer()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "peers", "pb_peer.py");
        var psi = new ProcessStartInfo(Python, script)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false),
        };
        psi.Environment["PYTHONIOENCODING"] = "utf-8";
        try
        {
            _p = Process.Start(psi) ?? throw new InvalidOperationException("the python peer did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{Python} cannot start (build/setup.sh installs python3-protobuf): {e.Message}", e);
        }
    }

    public JsonObject Ask(JsonObject request)
    {
        _p.StandardInput.WriteLine(request.ToJsonString());
        _p.StandardInput.Flush();
        Task<string?> line = _p.StandardOutput.ReadLineAsync();
        if (!line.Wait(30_000)) throw new TimeoutException("the python peer did not answer in 30 s");
        if (line.Result is null) throw new InvalidOperationException("the python peer ended: " + _p.StandardError.ReadToEnd());
        var reply = (JsonObject)JsonNode.Parse(line.Result)!;
        if (reply["error"] is { } error) throw new InvalidOperationException("python peer: " + error);
        return reply;
    }

    /// <summary>Python's deterministic encoding of a JSON-mapped value.</summary>
    public string Encode(string set, string type, string json) =>
        (string)Ask(new JsonObject { ["op"] = "encode", ["set"] = set, ["type"] = type, ["json"] = JsonNode.Parse(json) })["hex"]!;

    /// <summary>Whether python parses <paramref name="hex"/> into the same message as <paramref name="json"/>; the parsed value on failure.</summary>
    public (bool Equal, string Got) Equal(string set, string type, string json, string hex)
    {
        JsonObject r = Ask(new JsonObject { ["op"] = "equal", ["set"] = set, ["type"] = type, ["json"] = JsonNode.Parse(json), ["hex"] = Compact(hex) });
        return ((bool)r["equal"]!, r["got"]!.ToJsonString());
    }

    public static string Compact(string hex) => hex.Replace(" ", "");

    public void Dispose()
    {
        try
        {
            _p.StandardInput.Close();
            if (!_p.WaitForExit(5000)) _p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _p.Dispose();
    }
}
