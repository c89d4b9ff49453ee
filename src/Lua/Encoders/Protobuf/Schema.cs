namespace Lua.Encoders.Protobuf;

/// <summary>A field's label as a descriptor gives it.</summary>
public enum FieldLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}

/// <summary>
/// A schema read from a descriptor set, neutral to the module that uses it: every file with its
/// messages and enums flattened (nested types come after their parent), full names with a leading
/// dot (".pkg.Outer.Inner"), and the extensions of the file and of its messages.
/// </summary>
public sealed class SchemaSet
{
    public List<SchemaFile> Files { get; } = new();
}

public sealed class SchemaFile
{
    public string Name { get; init; } = "";
    public string Package { get; init; } = "";

    /// <summary>The descriptor's syntax text ("" when absent, "proto2", "proto3", "editions").</summary>
    public string Syntax { get; init; } = "";

    public bool IsProto3 => Syntax == "proto3";

    public List<string> Dependencies { get; } = new();
    public List<SchemaMessage> Messages { get; } = new();
    public List<SchemaEnum> Enums { get; } = new();

    /// <summary>Extension fields declared in the file or inside its messages; each has an <see cref="SchemaField.Extendee"/>.</summary>
    public List<SchemaField> Extensions { get; } = new();
}

public sealed class SchemaMessage
{
    public string FullName { get; init; } = "";
    public string Name { get; init; } = "";
    public bool IsMapEntry { get; init; }
    public List<SchemaField> Fields { get; } = new();

    /// <summary>Names of the oneofs, in declaration order (a field's <see cref="SchemaField.OneofIndex"/> points here).</summary>
    public List<string> Oneofs { get; } = new();
}

public sealed class SchemaField
{
    public string Name { get; init; } = "";
    public int Number { get; init; }
    public FieldLabel Label { get; init; } = FieldLabel.Optional;

    /// <summary><see cref="FieldType.None"/> when the descriptor names a type without saying its kind.</summary>
    public FieldType Type { get; init; }

    /// <summary>The referenced message or enum, fully qualified with a leading dot; null for scalars.</summary>
    public string? TypeName { get; init; }

    /// <summary>The schema's default text, as the descriptor carries it.</summary>
    public string? DefaultValue { get; init; }

    /// <summary>The packed option when the descriptor sets it.</summary>
    public bool? Packed { get; init; }

    /// <summary>Index into the message's <see cref="SchemaMessage.Oneofs"/>, or null.</summary>
    public int? OneofIndex { get; init; }

    public bool Proto3Optional { get; init; }

    /// <summary>For an extension: the extended message, fully qualified with a leading dot.</summary>
    public string? Extendee { get; init; }
}

public sealed class SchemaEnum
{
    public string FullName { get; init; } = "";
    public string Name { get; init; } = "";
    public List<(string Name, int Number)> Values { get; } = new();
}
