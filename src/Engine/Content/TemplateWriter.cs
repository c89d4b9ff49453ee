/*
 * Builds the JSON in two passes. The first walks each scene object depth-first, writing its
 * settings, transform, components and children, and leaves an unfilled holder wherever a member
 * refers to an engine object. The second starts once every root has been walked: it fills holders
 * whose target was written and swaps the others for null. The two maps and the reference list
 * carry state between the passes, so one instance serves one write and each static entry point
 * creates its own.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writes live objects in the stored form that <see cref="TemplateReader"/> reads: every
/// component's stored members (see <see cref="StoredMembers"/>), references inside the written
/// trees as ids, assets by bundle and path. References to objects outside the trees are written
/// as null: a template cannot hold them.
/// </summary>
internal sealed class TemplateWriter
{
    /// <summary>
    /// Membership here is what counts as being inside the written trees. Keys compare by identity,
    /// and a scene object and its transform both lead to the same node.
    /// </summary>
    private readonly Dictionary<EngineObject, JsonObject> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineObject, string> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Each holder is the JSON object standing where the reference was met, kept so that it can be
    /// filled or replaced in place later.
    /// </summary>
    private readonly List<(EngineObject Target, JsonObject Holder)> _refs = new();

    public static JsonObject WriteTemplate(SceneObject root) => new() { ["root"] = new TemplateWriter().WriteAll([root])[0] };

    /// <summary>
    /// All roots go through one writer, so a reference from one root's tree into another's still
    /// resolves and ids stay unique across the scene.
    /// </summary>
    public static JsonObject WriteScene(IEnumerable<SceneObject> roots) => new() { ["roots"] = new JsonArray([.. new TemplateWriter().WriteAll(roots)]) };

    private List<JsonNode?> WriteAll(IEnumerable<SceneObject> roots)
    {
        // ToList forces the whole walk to happen now; a lazy sequence would leave the maps and the
        // reference list empty for the loops below.
        var list = roots.Select(r => (JsonNode?)Node(r)).ToList();
        // Now that every object of the trees is known, give the referenced ones ids.
        foreach (var (target, holder) in _refs)
        {
            if (_nodes.TryGetValue(target, out var node))
            {
                if (!_ids.TryGetValue(target, out var id))
                {
                    // Ids follow the order in which targets are first referenced, not their place
                    // in the tree: the first gets "n1" because the map is still empty, the next
                    // "n2". Objects nobody refers to get none.
                    _ids[target] = id = "n" + (_ids.Count + 1);
                    // Index 1 puts the id right after the "name" or "type" entry that every node
                    // starts with.
                    node.Insert(1, "id", id);
                }
                holder["ref"] = id;
            }
        }
        // References that pointed outside the trees become null.
        foreach (var (target, holder) in _refs)
        {
            if (!_nodes.ContainsKey(target) && holder.Parent is JsonObject parent)
            {
                // The loop runs over a copy because assigning to a JSON object while enumerating
                // it would throw.
                foreach (var kv in parent.ToList())
                {
                    if (ReferenceEquals(kv.Value, holder)) parent[kv.Key] = null;
                }
            }
            else if (!_nodes.ContainsKey(target) && holder.Parent is JsonArray arr)
            {
                // The slot is set to null rather than removed, so later elements keep their
                // indexes.
                int i = arr.IndexOf(holder);
                if (i >= 0) arr[i] = null;
            }
        }
        return list;
    }

    private JsonObject Node(SceneObject o)
    {
        var node = new JsonObject { ["name"] = o.Name };
        _nodes[o] = node;
        _nodes[o.Transform] = node;
        // Settings are written only when they differ from active, layer 0 and untagged, which
        // keeps ordinary nodes short.
        if (!o.ActiveSelf) node["active"] = false;
        if (o.Layer != 0) node["layer"] = o.Layer;
        if (o.Tag != SceneObject.Untagged) node["tag"] = o.Tag;
        if (o.Transform is RectTransform) node["rect"] = true;
        node["transform"] = TransformNode(o.Transform);
        var comps = new JsonArray();
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            // The transform already has its own entry on the node. A component merely marked for
            // destruction is still written, since only torn-down ones read as destroyed.
            if (c is Transform || c.IsDestroyed) continue;
            var entry = new JsonObject { ["type"] = ComponentTypes.NameOf(c.GetType()) };
            if (!c.Enabled) entry["enabled"] = false;
            var fields = new JsonObject();
            foreach (var m in StoredMembers.Of(c.GetType())) fields[m.Name] = Value(m.Get(c), m.Type);
            if (fields.Count > 0) entry["fields"] = fields;
            _nodes[c] = entry;
            comps.Add(entry);
        }
        if (comps.Count > 0) node["components"] = comps;
        if (o.Transform.ChildCount > 0)
        {
            var kids = new JsonArray();
            foreach (var child in o.Transform.EnumerateChildren()) kids.Add(Node(child.SceneObject));
            node["children"] = kids;
        }
        return node;
    }

    private static JsonObject TransformNode(Transform t)
    {
        var j = new JsonObject();
        if (t is RectTransform rt)
        {
            j["anchorMin"] = Floats(rt.AnchorMin.X, rt.AnchorMin.Y);
            j["anchorMax"] = Floats(rt.AnchorMax.X, rt.AnchorMax.Y);
            j["pivot"] = Floats(rt.Pivot.X, rt.Pivot.Y);
            j["sizeDelta"] = Floats(rt.SizeDelta.X, rt.SizeDelta.Y);
            j["anchoredPosition"] = Floats(rt.AnchoredPosition.X, rt.AnchoredPosition.Y);
            // X and Y are written as 0 because the anchored position above already records the
            // placement in the plane; only depth is left to store.
            if (rt.LocalPosition.Z != 0) j["position"] = Floats(0, 0, rt.LocalPosition.Z);
        }
        else if (t.LocalPosition != Vector3.Zero)
        {
            j["position"] = Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        }
        var q = t.LocalRotation;
        if (q != Quaternion.Identity) j["rotation"] = Floats(q.X, q.Y, q.Z, q.W);
        var s = t.LocalScale;
        if (s != Vector3.One) j["scale"] = Floats(s.X, s.Y, s.Z);
        return j;
    }

    private static JsonArray Floats(params float[] f) => new([.. f.Select(x => (JsonNode?)JsonValue.Create(x))]);

    /// <summary>
    /// The form is picked by the value's runtime type, and order matters: the specific cases must
    /// come before the list, primitive and record fallbacks. Records and lists call back into this
    /// method for their contents.
    /// </summary>
    private JsonNode? Value(object? v, Type declared)
    {
        switch (v)
        {
            case null:
                return null;
            case string s:
                return s;
            case bool b:
                return b;
            // Stored by name, so renumbering an enum's members does not change what is written,
            // but renaming them does. A value without a name comes out as its number.
            case Enum e:
                return e.ToString();
            case float f:
                return f;
            case double d:
                return d;
            case decimal m:
                return m;
            case Vector2 v2:
                return Floats(v2.X, v2.Y);
            case Vector3 v3:
                return Floats(v3.X, v3.Y, v3.Z);
            case Vector4 v4:
                return Floats(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return Floats(q.X, q.Y, q.Z, q.W);
            case Rect r:
                return Floats(r.X, r.Y, r.Width, r.Height);
            case Color c:
                return Floats(c.R, c.G, c.B, c.A);
            case Color32 c32:
                return "#" + c32.ToHex();
            case Asset a when !a.IsAlive():
                return null;
            case Asset a:
                var aj = new JsonObject { ["asset"] = a.Path };
                if (a.Bundle is { } bundle) aj["bundle"] = bundle.Name;
                return aj;
            case EngineObject eo when !eo.IsAlive():
                return null;
            case EngineObject eo:
                // The target may not have been walked yet, so whether it lies inside the trees is
                // unknown here; WriteAll decides afterwards.
                var rj = new JsonObject { ["ref"] = null };
                _refs.Add((eo, rj));
                return rj;
            case IList list:
                var et = declared.IsArray ? declared.GetElementType()! : declared.IsGenericType ? declared.GetGenericArguments()[0] : typeof(object);
                var arr = new JsonArray();
                // Null and dead items are added as null, so the array keeps the list's length and
                // order.
                foreach (var item in list) arr.Add(Value(item, et));
                return arr;
            default:
                var t = v.GetType();
                // Only integers and char get here, as bool, float and double were handled above;
                // 'A' becomes 65. A ulong above long.MaxValue throws OverflowException.
                if (t.IsPrimitive) return JsonValue.Create(System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                var rec = new JsonObject();
                foreach (var m in StoredMembers.Of(t)) rec[m.Name] = Value(m.Get(v), m.Type);
                return rec;
        }
    }
}
