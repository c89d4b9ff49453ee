/*
 * Turns parsed JSON nodes into staged scene objects in two passes. BuildRoots first walks the
 * nodes with BuildNode, which creates objects and components, records their ids in _ids and queues
 * component fields in _fields. SetFields then empties that queue into the components, with Convert
 * turning JSON into typed values and Reference resolving objects and assets. The ids, queued
 * fields and finished roots pile up in the reader, so each build needs a new one, as Template and
 * SceneAsset do. Faults found in the data are raised through Error, which adds the file and the
 * JSON path.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds live objects from the stored form of a template or scene. A node is
/// <code>
/// { "name": text, "id": text, "active": bool, "layer": int, "tag": text, "rect": bool,
///   "transform": { "position": [x,y,z], "rotation": [x,y,z,w] | euler [x,y,z], "scale": [x,y,z],
///                  "anchorMin": [x,y], "anchorMax": [x,y], "pivot": [x,y],
///                  "anchoredPosition": [x,y], "sizeDelta": [x,y] },
///   "components": [ { "type": name, "id": text, "enabled": bool, "fields": { member: value } } ],
///   "children": [ node, ... ] }
/// </code>
/// A value is a number, bool, text (also enum names and "#RRGGBBAA" colours), an array (vectors,
/// colours, rectangles, arrays and lists), null, {"ref": id or path} for an object or component
/// of the same tree, {"asset": path, "bundle": name} for an asset (a template in a scene-object or
/// transform field gives its identity), or an object of member values
/// for a plain record. Every object is built staged; fields are set once the whole tree exists,
/// so references may point forward; the caller unstages the roots.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// TemplateChecker tests against these same three sets, so a key added here is accepted by
    /// both. The comparison is case-sensitive: "Name" is an unknown key.
    /// </summary>
    internal static readonly HashSet<string> NodeKeys = ["name", "id", "active", "layer", "tag", "rect", "transform", "components", "children"];
    internal static readonly HashSet<string> ComponentKeys = ["type", "id", "enabled", "fields"];
    /// <summary>
    /// The last five keys belong to rect transforms. Their names are repeated where BuildNode
    /// infers a rect and where ApplyTransform refuses them on a plain transform, so a new rect key
    /// must go in those places too.
    /// </summary>
    internal static readonly HashSet<string> TransformKeys = ["position", "rotation", "scale", "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"];

    private readonly string _file;
    /// <summary>
    /// When null, an asset reference that names no bundle is looked up in the built-in resources
    /// alone.
    /// </summary>
    private readonly AssetBundle? _bundle;
    /// <summary>
    /// Objects and components of all roots share this one id space, and "a" and "A" are different
    /// ids.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Fields waiting for the second pass, in the order their components were added. The path is
    /// stored with them because the walk that knew it has ended by the time an error may need it.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string Path)> _fields = new();
    /// <summary>
    /// Holds finished roots; a root enters after BuildNode returns, so one that fails halfway is
    /// not in here.
    /// </summary>
    private readonly List<SceneObject> _roots = new();

    public TemplateReader(string file, AssetBundle? bundle) => (_file, _bundle) = (file, bundle);

    /// <summary>How template and scene files are read: comments and trailing commas allowed.</summary>
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonElement Parse(ReadOnlyMemory<byte> json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            // Disposing the document ends the life of its elements. The clone stands on its own,
            // which lets callers keep it in a field and build from it again.
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"{file}: not valid JSON: {JsonFaults.Describe(ex, json.Span)}", ex);
        }
    }

    /// <summary>Builds the trees of <paramref name="nodes"/> (roots staged) and sets their fields; on any error destroys what it built.</summary>
    public SceneObject[] BuildRoots(IEnumerable<(JsonElement Node, string Path)> nodes, Transform? parent)
    {
        try
        {
            // This loop must end before the next begins: the ids and roots that references resolve
            // against are complete only then.
            foreach (var (node, path) in nodes) _roots.Add(BuildNode(node, path, parent));
            foreach (var (c, fields, path) in _fields) SetFields(c, fields, path);
            return _roots.ToArray();
        }
        catch
        {
            // If roots[2] fails, BuildNode has already destroyed that one and this loop takes
            // roots[0] and roots[1]. A failure in the field pass finds all the roots here.
            foreach (var r in _roots) EngineObject.DestroyNow(r);
            throw;
        }
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it fits in "?? throw" and
    /// conditional expressions. A number as the name reads "a.json: root.name: expected text, found
    /// 5".
    /// </summary>
    private TemplateException Error(string path, string what) => new($"{_file}: {path}: {what}");

    /// <summary>
    /// Builds one node and, by recursion, its children, depth first. A node's own components are
    /// added, and their fields queued, before those of its children.
    /// </summary>
    private SceneObject BuildNode(JsonElement node, string path, Transform? parent, bool isRoot = true)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Error(path, "a node must be an object");
        CheckKeys(node, NodeKeys, path);
        var name = node.TryGetProperty("name", out var n) ? Text(n, path + ".name") : "SceneObject";
        bool hasTransform = node.TryGetProperty("transform", out var tr);
        // An explicit "rect" decides, even when false. Without it, one rect key is enough:
        // {"transform": {"pivot": [0,1]}} makes a rect node. A transform that is not an object
        // counts as false here and is reported by ApplyTransform.
        bool rect = node.TryGetProperty("rect", out var r) ? Bool(r, path + ".rect")
            : hasTransform && tr.ValueKind == JsonValueKind.Object && tr.EnumerateObject().Any(p => p.Name is "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta");
        // Every root stays staged until the caller unstages it; inner nodes are held back by their root.
        var o = new SceneObject(name, rect, staged: true);
        try
        {
            // Parenting comes before anything that can fail on bad data, so a half-built inner
            // node already hangs under its root and is destroyed with it. It also comes before
            // Unstage, so that the staged root is there to hold the inner node back.
            if (parent is not null) o.Transform.SetParent(parent, false);
            if (!isRoot) o.Unstage();
            // Only false has an effect; true or no key leaves the object as it was created.
            if (node.TryGetProperty("active", out var a) && !Bool(a, path + ".active")) o.SetActive(false);
            if (node.TryGetProperty("layer", out var l)) o.Layer = Int(l, path + ".layer");
            if (node.TryGetProperty("tag", out var tag)) o.Tag = Text(tag, path + ".tag");
            if (node.TryGetProperty("id", out var id)) AddId(Text(id, path + ".id"), o, path + ".id");
            if (hasTransform) ApplyTransform(o.Transform, tr, path + ".transform");
            if (node.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Error(path + ".components", "must be an array");
                int i = 0;
                foreach (var c in comps.EnumerateArray()) AddComponent(o, c, $"{path}.components[{i++}]");
            }
            if (node.TryGetProperty("children", out var kids))
            {
                if (kids.ValueKind != JsonValueKind.Array) throw Error(path + ".children", "must be an array");
                int i = 0;
                // The returned child is dropped because its parent's transform already holds it.
                foreach (var k in kids.EnumerateArray()) BuildNode(k, $"{path}.children[{i++}]", o.Transform, isRoot: false);
            }
        }
        catch when (isRoot)
        {
            // Inner calls let the exception pass, and the top call cleans up once. It has to,
            // since this root has not reached _roots and BuildRoots cannot see it.
            EngineObject.DestroyNow(o); // takes the subtree built so far with it
            throw;
        }
        return o;
    }

    private void AddId(string id, EngineObject target, string path)
    {
        // The first holder keeps the id and the second stops the build, whether the two are
        // objects or components, in one root or in different ones.
        if (!_ids.TryAdd(id, target)) throw Error(path, $"the id \"{id}\" is used twice");
    }

    private void AddComponent(SceneObject o, JsonElement c, string path)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Error(path, "a component must be an object");
        CheckKeys(c, ComponentKeys, path);
        if (!c.TryGetProperty("type", out var typeEl)) throw Error(path, "a component needs a \"type\"");
        var typeName = Text(typeEl, path + ".type");
        var type = ComponentTypes.Find(typeName) ?? throw Error(path + ".type", $"unknown component type \"{typeName}\"");
        // Covers subclasses such as RectTransform as well; the object already has its transform,
        // chosen by the rect flag at creation.
        if (typeof(Transform).IsAssignableFrom(type)) throw Error(path + ".type", "the transform is given by the node's \"transform\", not as a component");
        Component component;
        try
        {
            component = o.AddComponent(type);
        }
        catch (Exception ex) when (ex is ArgumentException or MissingMethodException)
        {
            // These two exception types are reported as a fault at the component's type. Others go
            // up unchanged, and the build is still undone on the way.
            throw Error(path + ".type", $"cannot add \"{typeName}\": {ex.Message}");
        }
        if (c.TryGetProperty("enabled", out var en)) component.Enabled = Bool(en, path + ".enabled");
        if (c.TryGetProperty("id", out var id)) AddId(Text(id, path + ".id"), component, path + ".id");
        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Error(path + ".fields", "must be an object");
            // Setting the fields here would break references to nodes further down the file, which
            // do not exist yet.
            _fields.Add((component, fields, path + ".fields"));
        }
    }

    private void ApplyTransform(Transform t, JsonElement tr, string path)
    {
        if (tr.ValueKind != JsonValueKind.Object) throw Error(path, "must be an object");
        CheckKeys(tr, TransformKeys, path);
        // The null-forgiving cast holds because ConvertCore refuses null for a value type and does
        // not return it.
        if (tr.TryGetProperty("scale", out var s)) t.LocalScale = (Vector3)Convert(s, typeof(Vector3), path + ".scale")!;
        if (tr.TryGetProperty("rotation", out var q))
        {
            // Three numbers are Euler angles, as in [0,90,0]; everything else is read as a
            // quaternion. Two numbers or a non-array therefore fail the check for four numbers.
            int count = q.ValueKind == JsonValueKind.Array ? q.GetArrayLength() : 0;
            if (count == 3) t.LocalEulerAngles = (Vector3)Convert(q, typeof(Vector3), path + ".rotation")!;
            else t.LocalRotation = (Quaternion)Convert(q, typeof(Quaternion), path + ".rotation")!;
        }
        if (t is RectTransform rt)
        {
            // Anchors and pivot first: the position and size are relative to them.
            if (tr.TryGetProperty("anchorMin", out var v)) rt.AnchorMin = Vec2(v, path + ".anchorMin");
            if (tr.TryGetProperty("anchorMax", out v)) rt.AnchorMax = Vec2(v, path + ".anchorMax");
            if (tr.TryGetProperty("pivot", out v)) rt.Pivot = Vec2(v, path + ".pivot");
            if (tr.TryGetProperty("sizeDelta", out v)) rt.SizeDelta = Vec2(v, path + ".sizeDelta");
            if (tr.TryGetProperty("anchoredPosition", out v)) rt.AnchoredPosition = Vec2(v, path + ".anchoredPosition");
            if (tr.TryGetProperty("position", out var p))
            {
                // A rect node takes just the depth from "position": [5,6,7] sets Z to 7 and leaves
                // X and Y as the anchored position made them. All three numbers must still be
                // given.
                var z = ((Vector3)Convert(p, typeof(Vector3), path + ".position")!).Z;
                rt.LocalPosition = rt.LocalPosition with { Z = z };
            }
        }
        else
        {
            // BuildNode infers a rect from these same keys, so this catches a node that uses them
            // along with "rect": false. It stops the build so that the values are not silently
            // dropped.
            foreach (var key in new[] { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta" })
            {
                if (tr.TryGetProperty(key, out _)) throw Error(path + "." + key, "only a node with \"rect\": true has a rect transform");
            }
            if (tr.TryGetProperty("position", out var p)) t.LocalPosition = (Vector3)Convert(p, typeof(Vector3), path + ".position")!;
        }
    }

    private void SetFields(Component c, JsonElement fields, string path)
    {
        var type = c.GetType();
        foreach (var f in fields.EnumerateObject())
        {
            // Find tries the exact name, then ignores case, so "sprite" reaches a member called
            // Sprite. Members of a type that templates cannot hold, or marked NotStored, are not
            // in its list and end in this error too.
            var member = StoredMembers.Find(type, f.Name)
                ?? throw Error($"{path}.{f.Name}", $"{type.Name} has no public field or property \"{f.Name}\"");
            var value = Convert(f.Value, member.Type, $"{path}.{f.Name}");
            try
            {
                // Values are set in file order, so property setters run in that order; a key given
                // twice is set twice and the last one stays.
                member.Set(c, value);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
            {
                // Reflection wraps what a property setter throws. A setter that refuses its value
                // with one of these two types is reported at the field, with the setter's own
                // message; other exceptions go up as they are.
                throw Error($"{path}.{f.Name}", ex.InnerException.Message);
            }
        }
    }

    /// <summary>
    /// Wraps ConvertCore so that the exceptions of the JSON getters and number conversions become
    /// an error with a path. Items of arrays, lists and records come back through here, so the path
    /// can point at the inner value, such as "fields.Items[2]".
    /// </summary>
    private object? Convert(JsonElement v, Type type, string path)
    {
        try
        {
            return ConvertCore(v, type, path);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or KeyNotFoundException)
        {
            throw Error(path, $"cannot read {Describe(v)} as {TypeName(type)}");
        }
    }

    private object? ConvertCore(JsonElement v, Type type, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Text, arrays, lists, class records and engine objects accept null and become null; a
            // plain value such as an int or a Vector3 does not.
            if (type.IsValueType && nullable is null) throw Error(path, $"null is not a {TypeName(type)}");
            return null;
        }
        if (nullable is not null) type = nullable;
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type.IsEnum)
        {
            // A number becomes the enum value with that number, named or not. Text is matched
            // without regard to case, and names joined by commas combine, as flags need.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt64());
            if (Enum.TryParse(type, v.GetString(), true, out var e)) return e;
            throw Error(path, $"\"{v.GetString()}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) throw new FormatException();
            // The last arm is typed object, so each result is boxed as its own type; without it a
            // float would widen to double and not fit a float member. The remaining types go
            // through Int64 and take whole numbers in range: 2.5 for an int and 300 for a byte
            // both end as Convert's error.
            return type == typeof(float) ? v.GetSingle()
                : type == typeof(double) ? v.GetDouble()
                : type == typeof(decimal) ? v.GetDecimal()
                : System.Convert.ChangeType(v.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2)) return Vec2(v, path);
        if (type == typeof(Vector3)) { var f = Floats(v, 3, path); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, path); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(v, 4, path); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4, path); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color c;
            if (v.ValueKind == JsonValueKind.String)
            {
                if (!Color.TryParseHex(v.GetString(), out c)) throw Error(path, $"\"{v.GetString()}\" is not a colour");
            }
            else
            {
                // Three numbers get 1 as the fourth: [1,0,0] becomes (1,0,0,1). Any other length
                // must pass the check for four.
                var f = v.GetArrayLength() == 3 ? [.. Floats(v, 3, path), 1f] : Floats(v, 4, path);
                c = new Color(f[0], f[1], f[2], f[3]);
            }
            return type == typeof(Color) ? c : (Color32)c;
        }
        // Must come before the record branch, because IsStorable is also true for engine objects
        // and they would be created as plain records there.
        if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(v, type, path);
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = Items(v, path).Select((e, i) => Convert(e, et, $"{path}[{i}]")).ToArray();
            // The converted items sit in an object array, which cannot be assigned to a typed
            // member, so they are copied into an array of the real element type. An empty JSON
            // array gives an empty array, not null.
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var e in Items(v, path)) list.Add(Convert(e, et, $"{path}[{i++}]"));
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && StoredMembers.IsStorable(type))
        {
            // Kept as object on purpose: a struct stays in one box while its members are set,
            // whereas a typed variable would be copied for each call. Members the JSON leaves out
            // keep what the constructor or default gave them.
            var record = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var m = StoredMembers.Find(type, p.Name) ?? throw Error($"{path}.{p.Name}", $"{type.Name} has no public field or property \"{p.Name}\"");
                m.Set(record, Convert(p.Value, m.Type, $"{path}.{p.Name}"));
            }
            return record;
        }
        throw Error(path, $"{TypeName(type)} values cannot be stored in a template");
    }

    private IEnumerable<JsonElement> Items(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Error(path, "expected an array");

    private EngineObject? Reference(JsonElement v, Type type, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(path, "expected {\"ref\": ...} or {\"asset\": ...}");
        // When a value has both keys, "ref" is used and "asset" is not looked at.
        if (v.TryGetProperty("ref", out var r))
        {
            var key = Text(r, path + ".ref");
            var target = ResolveRef(key) ?? throw Error(path + ".ref", $"no object or component \"{key}\" in this file");
            // The arms go from the closest match outwards: the target itself, a component on the
            // target object, the object that owns the target component, then another component on
            // that same object. An id on one component can thus fill a field that wants its
            // neighbour.
            EngineObject? result = target switch
            {
                _ when type.IsInstanceOfType(target) => target,
                SceneObject o when typeof(Component).IsAssignableFrom(type) => o.GetComponent(type),
                Component c when type == typeof(SceneObject) => c.SceneObject,
                Component c when typeof(Component).IsAssignableFrom(type) => c.SceneObject.GetComponent(type),
                _ => null,
            };
            return result ?? throw Error(path + ".ref", $"\"{key}\" has no {TypeName(type)}");
        }
        if (v.TryGetProperty("asset", out var a))
        {
            var name = Text(a, path + ".asset");
            string? bundleName = v.TryGetProperty("bundle", out var b) ? Text(b, path + ".bundle") : null;
            // A field whose type is not an asset class, such as a scene object, searches among all
            // assets; what is found is matched to the field further down.
            var assetType = typeof(Asset).IsAssignableFrom(type) ? type : typeof(Asset);
            var asset = ResolveAsset(name, bundleName, assetType);
            if (asset is null)
            {
                var where = bundleName is not null ? $"bundle \"{bundleName}\"" : _bundle is not null ? $"bundle \"{_bundle.Name}\" or the built-in resources" : "the built-in resources";
                var what = $"no {TypeName(assetType)} \"{name}\" in {where}";
                // A missing picture leaves a blank where it would show; the rest of the tree still builds.
                if (MissingPicture.For(type) is { } blank)
                {
                    Log.Error($"{_file}: {path}.asset: {what}; nothing is drawn in its place");
                    return blank;
                }
                // MissingPicture.For answers for exactly Texture and Sprite, so a missing asset of
                // another type ends the build here.
                throw Error(path + ".asset", what);
            }
            // A template held by an object field is its identity: the staged root pools and clones start from.
            if (asset is Template template && type == typeof(SceneObject)) return template.Identity;
            // Compares the exact type, so a RectTransform field is not given an identity and falls
            // to the error below. The first use of Identity builds that template's staged tree
            // with a reader of its own.
            if (asset is Template held && type == typeof(Transform)) return held.Identity.Transform;
            return type.IsInstanceOfType(asset) ? asset : throw Error(path, $"asset \"{name}\" is not a {TypeName(type)}");
        }
        throw Error(path, "expected {\"ref\": ...} or {\"asset\": ...}");
    }

    private EngineObject? ResolveRef(string key)
    {
        // An id wins over a path that is spelled the same.
        if (_ids.TryGetValue(key, out var byId)) return byId;
        // A hierarchy path of names from a root: "Root/Child/Grandchild" (the root's name may be left out).
        foreach (var root in _roots)
        {
            if (key == root.Name) return root;
            // With a root "Menu", "Menu/Title" is cut to "Title", while "Title" is searched as it
            // stands. The slash in the test keeps "Menus/Title" whole. Roots are tried in file
            // order and the first hit is taken.
            var rest = key.StartsWith(root.Name + "/", StringComparison.Ordinal) ? key[(root.Name.Length + 1)..] : key;
            if (root.Transform.Find(rest) is { } t) return t.SceneObject;
        }
        return null;
    }

    private Asset? ResolveAsset(string name, string? bundleName, Type type)
    {
        if (bundleName is not null)
        {
            // A named bundle is the one place searched, with no fallback. If it is not loaded the
            // result is null, just as when it lacks the asset.
            var b = AssetBundle.GetAllLoaded().FirstOrDefault(x => string.Equals(x.Name, bundleName, StringComparison.OrdinalIgnoreCase));
            return b?.LoadAsset(name, type);
        }
        // The template's own bundle hides a built-in resource of the same name, and is skipped
        // once it is unloaded.
        if (_bundle is { IsLoaded: true } && _bundle.LoadAsset(name, type) is { } own) return own;
        return BuiltinResources.Load(name, type);
    }

    private void CheckKeys(JsonElement o, HashSet<string> allowed, string path)
    {
        // Callers check that the value is an object first, since enumerating another kind throws
        // without a path. The first unknown key stops the build, so a misspelt "postion" is
        // reported and not ignored.
        foreach (var p in o.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw Error($"{path}.{p.Name}", $"unknown key \"{p.Name}\" (expected one of {string.Join(", ", allowed)})");
        }
    }

    private string Text(JsonElement v, string path) => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(path, $"expected text, found {Describe(v)}");

    private bool Bool(JsonElement v, string path) => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error(path, $"expected true or false, found {Describe(v)}");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; it returns false for
    /// 1.5 or 3000000000, which then get the same message.
    /// </summary>
    private int Int(JsonElement v, string path) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Error(path, $"expected a whole number, found {Describe(v)}");

    private Vector2 Vec2(JsonElement v, string path)
    {
        var f = Floats(v, 2, path);
        return new Vector2(f[0], f[1]);
    }

    private float[] Floats(JsonElement v, int n, string path)
    {
        // The array test must stay first, as the length and item calls throw on other kinds. The
        // count is exact, so callers can index up to n - 1 unchecked.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw Error(path, $"expected {n} numbers, found {Describe(v)}");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        // Shows the JSON as written, quotes included. Up to 40 characters appear whole; longer
        // text is cut there, which keeps a large array from flooding the message.
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    /// <summary>
    /// Unwraps arrays one level at a time, so an int[][] reads "Int32[][]". TemplateChecker uses it
    /// too, which keeps its wording in step with the reader's.
    /// </summary>
    internal static string TypeName(Type t) => t.IsArray ? TypeName(t.GetElementType()!) + "[]" : t.Name;
}
