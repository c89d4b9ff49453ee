using System.Text;
using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pbc;

/// <summary>
/// A pattern: a message type and an ordered list of its fields, packed from and unpacked to
/// positional values. Each field takes one letter, upper case for a repeated field.
/// </summary>
internal sealed class PbcPattern : PbcObject
{
    private PbcPattern(PbcMessage type, PbcField[] fields)
    {
        Type = type;
        Fields = fields;
        Ascending = Enumerable.Range(0, fields.Length).OrderBy(i => fields[i].Number).ToArray();
        Position = new int[type.Fields.Length];
        for (int i = 0; i < fields.Length; i++) Position[fields[i].Index] = i + 1;
    }

    public PbcMessage Type { get; }

    /// <summary>The fields in the pattern's order.</summary>
    public PbcField[] Fields { get; }

    /// <summary>Positions in <see cref="Fields"/> by ascending field number (the order pack writes).</summary>
    public int[] Ascending { get; }

    /// <summary>Per field index of the type: its 1-based position in the pattern, 0 when not in it.</summary>
    public int[] Position { get; }

    /// <summary>
    /// A pattern from a format whose every other word names a field ("@name %s age %d"); null when
    /// a name is not a field of the type or names one twice.
    /// </summary>
    public static PbcPattern? Create(PbcMessage type, ReadOnlySpan<byte> format)
    {
        string[] words = Encoding.UTF8.GetString(format).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var fields = new List<PbcField>();
        for (int i = 0; i < words.Length; i += 2)
        {
            string name = i == 0 && words[0].StartsWith('@') ? words[0][1..] : words[i];
            PbcField? f = type.Field(Encoding.UTF8.GetBytes(name));
            if (f is null || fields.Contains(f)) return null;
            fields.Add(f);
        }
        return new PbcPattern(type, fields.ToArray());
    }

    /// <summary>The letter of a field's type code (no letter for groups), upper case when repeated.</summary>
    public static char LetterOf(PbcField f)
    {
        char c = (f.Code & 127) switch
        {
            1 or 4 => 'i',
            2 => 'r',
            3 => 'b',
            5 or 9 => 's',
            6 => 'm',
            7 => 'x',
            8 => 'p',
            10 => 'd',
            11 => 'u',
            _ => '\0',
        };
        return f.Repeated ? char.ToUpperInvariant(c) : c;
    }

    public static bool IsLetter(byte c) => "irbsmxpduIRBSMXPDU".Contains((char)c);
}
