using System.Text.Json;

namespace Engine;

/// <summary>
/// Checks a template or scene file without building anything: every key is one the reader knows,
/// every component type exists, every field is a member of its component, and every asset it
/// references is present (in the named bundle, else its own bundle or the built-in resources) as
/// the kind its field holds. Faults read like the reader's errors: the file, the place in it
/// (a JSON path such as "root.children[0].components[1].fields.Sprite") and what is wrong.
/// </summary>
internal sealed class TemplateChecker
{
    /// <summary>Finds the kind of an asset: (name, bundle name or null for the file's own, wanted class) to the kind found, or null.</summary>
    public delegate AssetKind? AssetFinder(string name, string? bundle, Type type);

    private readonly string _file;
    private readonly string _bundle;
    private readonly Func<string, Type?> _componentTypes;
    private readonly AssetFinder _findAsset;
    private readonly List<string> _faults = new();

    private TemplateChecker(string file, string bundle, Func<string, Type?> componentTypes, AssetFinder findAsset) =>
        (_file, _bundle, _componentTypes, _findAsset) = (file, bundle, componentTypes, findAsset);

    /// <summary>
    /// The faults of a template (<paramref name="kind"/> Template) or scene file of the bundle
    /// <paramref name="bundle"/>, in file order; empty when it is sound.
    /// </summary>
    public static IReadOnlyList<string> Check(ReadOnlyMemory<byte> json, AssetKind kind, string file, string bundle, Func<string, Type?> componentTypes, AssetFinder findAsset)
    {
        var c = new TemplateChecker(file, bundle, componentTypes, findAsset);
        JsonElement root;
        try
        {
            root = TemplateReader.Parse(json, file);
        }
        catch (TemplateException ex)
        {
            return [ex.Message];
        }
        if (kind == AssetKind.Scene)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                return [$"{file}: a scene is an object with a \"roots\" array"];
            int i = 0;
            foreach (var node in roots.EnumerateArray()) c.Node(node, $"roots[{i++}]");
        }
        else
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var node))
                return [$"{file}: a template is an object with a \"root\" node"];
            c.Node(node, "root");
        }
        return c._faults;
    }

    private void Fault(string path, string what) => _faults.Add($"{_file}: {path}: {what}");

    private bool Keys(JsonElement o, HashSet<string> allowed, string path)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            Fault(path, "must be an object");
            return false;
        }
        foreach (var p in o.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) Fault($"{path}.{p.Name}", $"unknown key \"{p.Name}\" (expected one of {string.Join(", ", allowed)})");
        }
        return true;
    }

    private void Node(JsonElement node, string path)
    {
        if (!Keys(node, TemplateReader.NodeKeys, path)) return;
        if (node.TryGetProperty("transform", out var tr)) Keys(tr, TemplateReader.TransformKeys, path + ".transform");
        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Fault(path + ".components", "must be an array");
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray()) Component(c, $"{path}.components[{i++}]");
            }
        }
        if (node.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) Fault(path + ".children", "must be an array");
            else
            {
                int i = 0;
                foreach (var k in kids.EnumerateArray()) Node(k, $"{path}.children[{i++}]");
            }
        }
    }

    private void Component(JsonElement c, string path)
    {
        if (!Keys(c, TemplateReader.ComponentKeys, path)) return;
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            Fault(path, "a component needs a \"type\" text");
            return;
        }
        var typeName = typeEl.GetString()!;
        var type = _componentTypes(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Fault(path + ".type", $"unknown component type \"{typeName}\"");
            return;
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            Fault(path + ".type", "the transform is given by the node's \"transform\", not as a component");
            return;
        }
        if (!c.TryGetProperty("fields", out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Fault(path + ".fields", "must be an object");
            return;
        }
        Members(type, fields, path + ".fields");
    }

    private void Members(Type type, JsonElement values, string path)
    {
        foreach (var f in values.EnumerateObject())
        {
            var member = StoredMembers.Find(type, f.Name);
            if (member is null) Fault($"{path}.{f.Name}", $"{type.Name} has no public field or property \"{f.Name}\"");
            else Value(f.Value, member.Type, $"{path}.{f.Name}");
        }
    }

    /// <summary>Looks into the values that can hold asset references: engine objects, arrays, lists and records.</summary>
    private void Value(JsonElement v, Type type, string path)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (v.ValueKind == JsonValueKind.Null) return;
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a)) Asset(v, a, type, path);
            return;
        }
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        if (element is not null)
        {
            if (v.ValueKind != JsonValueKind.Array) return;
            int i = 0;
            foreach (var e in v.EnumerateArray()) Value(e, element, $"{path}[{i++}]");
            return;
        }
        if (v.ValueKind == JsonValueKind.Object && !type.IsPrimitive && !type.IsEnum && type != typeof(string) && StoredMembers.IsStorable(type))
            Members(type, v, path);
    }

    private void Asset(JsonElement reference, JsonElement a, Type type, string path)
    {
        if (a.ValueKind != JsonValueKind.String)
        {
            Fault(path + ".asset", "expected text");
            return;
        }
        var name = a.GetString()!;
        string? bundle = null;
        if (reference.TryGetProperty("bundle", out var b))
        {
            if (b.ValueKind != JsonValueKind.String)
            {
                Fault(path + ".bundle", "expected text");
                return;
            }
            bundle = b.GetString();
        }
        // Object and transform fields take a template (its identity); asset fields their own kind.
        bool wantsTemplate = type == typeof(SceneObject) || type == typeof(Transform);
        var wanted = typeof(Asset).IsAssignableFrom(type) ? type : typeof(Asset);
        var kind = _findAsset(name, bundle, wanted);
        var where = $"bundle \"{bundle ?? _bundle}\"";
        if (kind is null) Fault(path + ".asset", $"no {(wantsTemplate ? "Template" : TemplateReader.TypeName(wanted))} \"{name}\" in {where}");
        else if (wantsTemplate ? kind != AssetKind.Template : !type.IsAssignableFrom(AssetKinds.ClassOf(kind.Value)))
            Fault(path, $"asset \"{name}\" is a {kind}, not a {(wantsTemplate ? "Template" : TemplateReader.TypeName(type))}");
    }
}
