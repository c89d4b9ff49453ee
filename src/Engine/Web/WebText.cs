using System.Text;

namespace Engine.Web;

/// <summary>URL text helpers: form escaping of text in a given encoding, and URLs fit for a log line.</summary>
public static class WebText
{
    /// <summary>
    /// Escapes text for a URL query or a form body: letters, digits and "-_.*" stay, a space
    /// becomes "+", every other byte of the text in <paramref name="encoding"/> (UTF-8 by default) "%XX".
    /// </summary>
    public static string Escape(string text, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = (encoding ?? Encoding.UTF8).GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                || b == '-' || b == '_' || b == '.' || b == '*')
                sb.Append((char)b);
            else if (b == ' ') sb.Append('+');
            else sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }

    /// <summary>Undoes <see cref="Escape"/>: "+" is a space, "%XX" a byte; a "%" without two hex digits stays as it is.</summary>
    public static string Unescape(string text, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%' && i + 2 < text.Length && Uri.IsHexDigit(text[i + 1]) && Uri.IsHexDigit(text[i + 2]))
            {
                bytes.Add((byte)((Uri.FromHex(text[i + 1]) << 4) | Uri.FromHex(text[i + 2])));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else
            {
                int len = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                int n = Encoding.UTF8.GetBytes(text.AsSpan(i, len), utf8);
                for (int k = 0; k < n; k++) bytes.Add(utf8[k]);
                i += len - 1;
            }
        }
        return (encoding ?? Encoding.UTF8).GetString(bytes.ToArray());
    }

    /// <summary>
    /// The URL without user information, query and fragment: signed links carry secrets there.
    /// The text is cut at its first "?" or "#" before it is parsed, since schemes without a query
    /// part (ftp, schemes the platform does not know) would keep it in their path.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int cut = url.AsSpan().IndexOfAny('?', '#');
        string rest = cut >= 0 ? url[..cut] : url;
        if (Uri.TryCreate(rest, UriKind.Absolute, out var uri) && uri.IsAbsoluteUri && !uri.IsFile)
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        int scheme = rest.IndexOf("://", StringComparison.Ordinal);
        int at = rest.LastIndexOf('@');
        if (scheme >= 0 && at > scheme) rest = rest[..(scheme + 3)] + rest[(at + 1)..];
        return rest;
    }
}
