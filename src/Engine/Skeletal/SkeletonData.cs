/*
 * Turns a skeleton's JSON text into checked bones, slots, attachments and animations, and samples
 * the keys of bone timelines. FromAsset and Parse lead to Read, which goes through bones, slots,
 * attachments and animations in that order, because each step looks up names gathered by an
 * earlier one. Broken JSON and failed checks both surface as SkeletonDataException. After loading,
 * Skeleton copies the setup pose from the bones and slots, while AnimationState looks animations
 * up by name and calls BoneTimeline.Evaluate for each timeline it poses.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Skeletal;

/// <summary>A skeleton file that cannot be read; the message names the place in the file.</summary>
public sealed class SkeletonDataException(string message) : Exception(message);

/// <summary>A bone's setup pose: position, rotation (degrees) and scale relative to its parent.</summary>
public sealed record BoneData(int Index, string Name, BoneData? Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot: a bone, the attachment shown in the setup pose and a colour.</summary>
public sealed record SlotData(int Index, string Name, BoneData Bone, string? Attachment, Color Color);

/// <summary>A textured rectangle on a bone: centre offset, size, rotation, texture rect (0-1, origin top-left), colour.</summary>
public sealed record RegionAttachment(string Name, float X, float Y, float Width, float Height, float Rotation, Rect Uv, Color Color);

/// <summary>A user event key of an animation.</summary>
public sealed record SkeletonEvent(float Time, string Name, int Int, float Float, string? String);

/// <summary>One key of a bone timeline: a time and two values (angle and 0, or x and y).</summary>
public readonly record struct BoneKey(float Time, float A, float B);

/// <summary>
/// The values are offsets from the setup pose, not absolute: AnimationState.Pose adds rotation and
/// translation to the bone's setup values and multiplies its setup scale. A key that changes
/// nothing is therefore 0 for Rotate and Translate but 1 for Scale.
/// </summary>
public enum BoneProperty
{
    Rotate,
    Translate,
    Scale,
}

/// <summary>Keys of one bone property, linearly interpolated, held before the first and after the last.</summary>
public sealed record BoneTimeline(int Bone, BoneProperty Property, BoneKey[] Keys)
{
    /// <summary>
    /// Needs at least one key, with times that never go down; Read checks both before it builds a
    /// timeline.
    /// </summary>
    public (float A, float B) Evaluate(float time)
    {
        var k = Keys;
        if (time <= k[0].Time) return (k[0].A, k[0].B);
        for (int i = 1; i < k.Length; i++)
        {
            // The first key at or after the time ends the segment. With two keys at the same time,
            // that exact time gives the earlier one and anything later starts from the second,
            // which makes a step.
            if (time > k[i].Time) continue;
            // For keys at 0 s (A = 10) and 2 s (A = 30), time 0.5 gives t = 0.25 and A = 15.
            float span = k[i].Time - k[i - 1].Time, t = span > 0 ? (time - k[i - 1].Time) / span : 1f;
            return (k[i - 1].A + (k[i].A - k[i - 1].A) * t, k[i - 1].B + (k[i].B - k[i - 1].B) * t);
        }
        return (k[^1].A, k[^1].B);
    }
}

/// <summary>A named animation: bone timelines and event keys (in time order) over a duration.</summary>
public sealed record SkeletonAnimation(string Name, float Duration, BoneTimeline[] Timelines, SkeletonEvent[] Events);

/// <summary>
/// A skeleton as read from this engine's skeleton file (".skeleton.json"): bones (parents before
/// children), slots in draw order, region attachments by slot and name, and animations.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by slot index as well as name, so two slots can each have their own attachment of the
    /// same name.
    /// </summary>
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = new();

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyCollection<SkeletonAnimation> Animations => _animations.Values;

    /// <summary>
    /// Keeps the lists it is given without copying them. Read fills the two dictionaries
    /// afterwards, before it hands the object out.
    /// </summary>
    private SkeletonData(string name, List<BoneData> bones, List<SlotData> slots)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
    }

    /// <summary>
    /// Gives null for a null or unknown name; AnimationState turns that into an ArgumentException.
    /// </summary>
    public SkeletonAnimation? FindAnimation(string? name) => name is not null && _animations.TryGetValue(name, out var a) ? a : null;

    public RegionAttachment? FindAttachment(int slot, string? name) => name is not null && _attachments.TryGetValue((slot, name), out var a) ? a : null;

    public static SkeletonData FromAsset(TextAsset asset) => Parse(asset.Text, asset.Path);

    /// <summary>Reads a skeleton file; <paramref name="name"/> appears in the error texts.</summary>
    public static SkeletonData Parse(string json, string name)
    {
        try
        {
            // The document is disposed on return, which works because Read copies strings and
            // numbers out and keeps no JsonElement in its result.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            // Only JSON errors are rewrapped here; a SkeletonDataException thrown by Read passes
            // through with its own place text.
            throw new SkeletonDataException($"skeleton \"{name}\": {e.Message}");
        }
    }

    private static SkeletonData Read(JsonElement root, string name)
    {
        // Always throws. The string return type only lets it stand after ?? and be passed to
        // ColorOf; the compiler does not know that it never returns, hence the ! on bone and slot
        // further down.
        string Fail(string where, string what) => throw new SkeletonDataException($"skeleton \"{name}\": {where}: {what}");
        if (root.ValueKind != JsonValueKind.Object) Fail("root", "not an object");

        var bones = new List<BoneData>();
        var boneIndex = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        foreach (var (b, i) in Items(root, "bones").Select((b, i) => (b, i)))
        {
            string where = $"bones[{i}]";
            string bn = Str(b, "name") ?? Fail(where, "no name");
            if (boneIndex.ContainsKey(bn)) Fail(where, $"a second bone \"{bn}\"");
            BoneData? parent = null;
            // Only bones already read are in the index, so a parent always has a lower index than
            // its child and a bone cannot be its own parent. Skeleton.UpdateWorldTransform relies
            // on this to finish in a single pass.
            if (Str(b, "parent") is { } pn && !boneIndex.TryGetValue(pn, out parent)) Fail(where, $"parent \"{pn}\" is not an earlier bone");
            // The index must equal the bone's place in the list, since Skeleton finds a parent
            // with Bones[pd.Index].
            var bone = new BoneData(bones.Count, bn, parent, Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0), Num(b, "scaleX", 1), Num(b, "scaleY", 1));
            bones.Add(bone);
            boneIndex[bn] = bone;
        }
        // A missing "bones" property ends here too, because Items yields nothing for it.
        if (bones.Count == 0) Fail("bones", "a skeleton needs at least one bone");

        var slots = new List<SlotData>();
        var slotIndex = new Dictionary<string, SlotData>(StringComparer.Ordinal);
        foreach (var (s, i) in Items(root, "slots").Select((s, i) => (s, i)))
        {
            string where = $"slots[{i}]";
            string sn = Str(s, "name") ?? Fail(where, "no name");
            string bn = Str(s, "bone") ?? Fail(where, "no bone");
            if (!boneIndex.TryGetValue(bn, out var bone)) Fail(where, $"unknown bone \"{bn}\"");
            if (slotIndex.ContainsKey(sn)) Fail(where, $"a second slot \"{sn}\"");
            var slot = new SlotData(slots.Count, sn, bone!, Str(s, "attachment"), ColorOf(s, "color", where, Fail));
            slots.Add(slot);
            slotIndex[sn] = slot;
        }

        var data = new SkeletonData(name, bones, slots);
        if (root.TryGetProperty("attachments", out var atts))
        {
            foreach (var slotProp in atts.EnumerateObject())
            {
                if (!slotIndex.TryGetValue(slotProp.Name, out var slot)) Fail($"attachments.{slotProp.Name}", "unknown slot");
                foreach (var a in slotProp.Value.EnumerateObject())
                {
                    string where = $"attachments.{slotProp.Name}.{a.Name}";
                    var v = a.Value;
                    // Without "uv" the region covers the whole texture.
                    var uv = new Rect(0, 0, 1, 1);
                    if (v.TryGetProperty("uv", out var uvArr))
                    {
                        var u = uvArr.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        if (u.Length != 4) Fail(where, "uv needs four numbers (x, y, width, height)");
                        uv = new Rect(u[0], u[1], u[2], u[3]);
                    }
                    data._attachments[(slot!.Index, a.Name)] = new RegionAttachment(a.Name, Num(v, "x", 0), Num(v, "y", 0),
                        Num(v, "width", 0), Num(v, "height", 0), Num(v, "rotation", 0), uv, ColorOf(v, "color", where, Fail));
                }
            }
        }

        if (root.TryGetProperty("animations", out var anims))
        {
            foreach (var anim in anims.EnumerateObject())
            {
                string where = $"animations.{anim.Name}";
                var timelines = new List<BoneTimeline>();
                float duration = 0;
                if (anim.Value.TryGetProperty("bones", out var boneTl))
                {
                    foreach (var bt in boneTl.EnumerateObject())
                    {
                        if (!boneIndex.TryGetValue(bt.Name, out var bone)) Fail($"{where}.bones", $"unknown bone \"{bt.Name}\"");
                        foreach (var prop in bt.Value.EnumerateObject())
                        {
                            // An unknown name maps to -1, outside the enum, so that the check
                            // below can report it with its place.
                            var kind = prop.Name switch
                            {
                                "rotate" => BoneProperty.Rotate,
                                "translate" => BoneProperty.Translate,
                                "scale" => BoneProperty.Scale,
                                _ => (BoneProperty)(-1),
                            };
                            if ((int)kind < 0) Fail($"{where}.bones.{bt.Name}", $"unknown timeline \"{prop.Name}\"");
                            // A left-out component takes the value that changes nothing: 0 for an
                            // angle or offset, 1 for a scale. Rotate keys leave B at 0.
                            var keys = prop.Value.EnumerateArray().Select(k => kind == BoneProperty.Rotate
                                ? new BoneKey(Num(k, "time", 0), Num(k, "angle", 0), 0)
                                : new BoneKey(Num(k, "time", 0), Num(k, "x", kind == BoneProperty.Scale ? 1 : 0), Num(k, "y", kind == BoneProperty.Scale ? 1 : 0))).ToArray();
                            // Evaluate reads the first key without a check, so an empty timeline
                            // must not get through.
                            if (keys.Length == 0) Fail($"{where}.bones.{bt.Name}.{prop.Name}", "no keys");
                            for (int i = 1; i < keys.Length; i++)
                                if (keys[i].Time < keys[i - 1].Time) Fail($"{where}.bones.{bt.Name}.{prop.Name}[{i}]", "keys out of time order");
                            // The order check has passed, so the last key is the latest. Keys
                            // ending at 1.5 s and an event at 2 s give a duration of 2.
                            duration = Math.Max(duration, keys[^1].Time);
                            timelines.Add(new BoneTimeline(bone!.Index, kind, keys));
                        }
                    }
                }
                var events = new List<SkeletonEvent>();
                if (anim.Value.TryGetProperty("events", out var evs))
                {
                    foreach (var e in evs.EnumerateArray())
                    {
                        var ev = new SkeletonEvent(Num(e, "time", 0), Str(e, "name") ?? Fail($"{where}.events", "an event without a name"),
                            (int)Num(e, "int", 0), Num(e, "float", 0), Str(e, "string"));
                        events.Add(ev);
                        duration = Math.Max(duration, ev.Time);
                    }
                }
                // Events may be written in any order, unlike bone keys; AnimationState queues them
                // in array order, so they are sorted here.
                events.Sort((a, b) => a.Time.CompareTo(b.Time));
                // A written duration replaces the computed one even when shorter. It becomes a
                // track entry's AnimationEnd, and events beyond that end are not raised.
                if (anim.Value.TryGetProperty("duration", out var d)) duration = d.GetSingle();
                data._animations[anim.Name] = new SkeletonAnimation(anim.Name, duration, [.. timelines], [.. events]);
            }
        }
        return data;
    }

    /// <summary>
    /// A missing property or one that is not an array counts as an empty list.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    /// <summary>
    /// A value of another type is treated as missing, so the caller's null handling covers both
    /// cases.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback also stands in for a value of the wrong type, such as a number written in
    /// quotes.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>A colour as "RRGGBB" or "RRGGBBAA" hex; white when absent.</summary>
    private static Color ColorOf(JsonElement e, string name, string where, Func<string, string, string> fail)
    {
        if (Str(e, name) is not { } hex) return Color.White;
        uint v = 0;
        // The length is tested first, so v needs its initial 0: TryParse may not run at all.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out v))
            fail(where, $"colour \"{hex}\" is not RRGGBB or RRGGBBAA");
        // Six digits carry no alpha, so they move up one byte and get an opaque one: FF8000
        // becomes FF8000FF, read below as 1, about 0.5, 0 and 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
