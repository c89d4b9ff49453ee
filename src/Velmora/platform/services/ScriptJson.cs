using System.Text.Json;

namespace Velmora.Platform;

/// <summary>The service facades' reading of the JSON texts scripts pass them.</summary>
internal static class ScriptJson
{
    /// <summary>Parses <paramref name="text"/> as a JSON object; anything else fails with an argument error naming <paramref name="what"/>.</summary>
    public static JsonElement Object(string? text, string what)
    {
        if (text is null) throw new ArgumentException(what + " is not a JSON object (nil)");
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ArgumentException(what + " is not a JSON object: " + e.Message);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException(what + " is not a JSON object");
        return root;
    }

    /// <summary>
    /// The text form of a JSON value: a string's own text, a number's decimal text as written (the
    /// same under any culture), "True"/"False", and the JSON of an object or array. A JSON null has
    /// no text and fails.
    /// </summary>
    public static string Text(JsonElement value, string key) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => throw new ArgumentException("the value of \"" + key + "\" is null"),
        _ => value.GetRawText(),
    };

    /// <summary>Every entry of the object as (key, text), in the object's order.</summary>
    public static List<KeyValuePair<string, string>> Texts(JsonElement obj)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var p in obj.EnumerateObject()) list.Add(new(p.Name, Text(p.Value, p.Name)));
        return list;
    }

    /// <summary>The text of member <paramref name="key"/> when present, else <paramref name="fallback"/>.</summary>
    public static string? Member(JsonElement obj, string key, string? fallback) =>
        obj.TryGetProperty(key, out var v) ? Text(v, key) : fallback;

    /// <summary>A finite number from its invariant decimal text; anything else (NaN and infinities included) fails.</summary>
    public static double FiniteNumber(string? text, string what)
    {
        if (text is null || !double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new ArgumentException(what + " is not a finite number: " + (text ?? "nil"));
        return v;
    }

    public static double Finite(double value, string what) =>
        double.IsFinite(value) ? value : throw new ArgumentException(what + " is not a finite number");
}
