/*
 * Collects form entries and replays them onto an HTTP request. AddField and AddBinaryData append
 * to one shared list, and CopyTo walks it, so text fields and data parts keep their mixed order.
 */
using System.Text;
using Engine.Web.Http;

namespace Engine.Web;

/// <summary>The engine's form: text fields and data parts, in the order added.</summary>
public sealed class WebForm
{
    /// <summary>
    /// Text is non-null for a field and Data for a binary part, never both: null input becomes ""
    /// or an empty array, and CopyTo tells the two apart by Text alone.
    /// </summary>
    private readonly List<(string Name, string? Text, Encoding? Encoding, byte[]? Data, string? FileName, string? MimeType)> _entries = new();

    public void AddField(string fieldName, string value, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _entries.Add((fieldName, value ?? "", encoding, null, null, null));
    }

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _entries.Add((fieldName, null, null, contents ?? [], fileName, mimeType));
    }

    public int Count => _entries.Count;

    /// <summary>Adds every entry to <paramref name="request"/> in order.</summary>
    public void CopyTo(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        foreach (var e in _entries)
        {
            if (e.Text is not null) request.AddField(e.Name, e.Text, e.Encoding);
            else request.AddBinaryData(e.Name, e.Data!, e.FileName, e.MimeType);
        }
    }
}
