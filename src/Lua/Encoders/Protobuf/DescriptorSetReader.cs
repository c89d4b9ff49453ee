using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Lua.Encoders.Protobuf;

/// <summary>
/// Reads a binary descriptor set (as protoc's --descriptor_set_out writes it) into a
/// <see cref="SchemaSet"/>. Malformed data is refused with the offset where parsing stopped;
/// entries that cannot mean anything (a field without a name, a type number outside the table)
/// are left out instead of failing the whole set.
/// </summary>
public static class DescriptorSetReader
{
    /// <summary>Parses <paramref name="data"/>; on failure <paramref name="stopOffset"/> is the 0-based offset where parsing stopped.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out SchemaSet set, out int stopOffset)
    {
        set = new SchemaSet();
        var input = new CodedInputStream(data.ToArray());
        var fds = new FileDescriptorSet();
        try
        {
            fds.MergeFrom(input);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException or ArgumentException)
        {
            stopOffset = (int)Math.Min(input.Position, data.Length);
            return false;
        }
        // The message parser stops quietly at a group end it did not open; what follows was never read.
        if (!input.IsAtEnd)
        {
            stopOffset = (int)input.Position;
            return false;
        }
        stopOffset = data.Length;
        foreach (FileDescriptorProto file in fds.File) set.Files.Add(ReadFile(file));
        return true;
    }

    private static SchemaFile ReadFile(FileDescriptorProto f)
    {
        var file = new SchemaFile { Name = f.Name, Package = f.Package, Syntax = f.Syntax };
        file.Dependencies.AddRange(f.Dependency);
        string prefix = f.Package.Length == 0 ? "." : "." + f.Package + ".";
        foreach (EnumDescriptorProto e in f.EnumType) file.Enums.Add(ReadEnum(e, prefix));
        foreach (DescriptorProto m in f.MessageType) ReadMessage(file, m, prefix);
        foreach (FieldDescriptorProto x in f.Extension)
            if (ReadField(x) is { Extendee: not null } ext) file.Extensions.Add(ext);
        return file;
    }

    private static SchemaEnum ReadEnum(EnumDescriptorProto e, string prefix)
    {
        var en = new SchemaEnum { FullName = prefix + e.Name, Name = e.Name };
        foreach (EnumValueDescriptorProto v in e.Value)
            if (v.Name.Length > 0) en.Values.Add((v.Name, v.Number));
        return en;
    }

    private static void ReadMessage(SchemaFile file, DescriptorProto m, string prefix)
    {
        string full = prefix + m.Name;
        var msg = new SchemaMessage { FullName = full, Name = m.Name, IsMapEntry = m.Options?.MapEntry ?? false };
        foreach (OneofDescriptorProto o in m.OneofDecl) msg.Oneofs.Add(o.Name);
        foreach (FieldDescriptorProto fd in m.Field)
        {
            SchemaField? field = ReadField(fd);
            if (field is null) continue;
            if (field.OneofIndex is int oi && (oi < 0 || oi >= msg.Oneofs.Count)) field = Without(field);
            msg.Fields.Add(field);
        }
        file.Messages.Add(msg);
        string inner = full + ".";
        foreach (EnumDescriptorProto e in m.EnumType) file.Enums.Add(ReadEnum(e, inner));
        foreach (DescriptorProto nested in m.NestedType) ReadMessage(file, nested, inner);
        foreach (FieldDescriptorProto x in m.Extension)
            if (ReadField(x) is { Extendee: not null } ext) file.Extensions.Add(ext);
    }

    private static SchemaField? ReadField(FieldDescriptorProto f)
    {
        if (f.Name.Length == 0) return null;
        int type = f.HasType ? (int)f.Type : 0;
        if (type is < 0 or > (int)FieldType.SInt64) return null;
        string? typeName = f.HasTypeName && f.TypeName.Length > 0 ? Qualify(f.TypeName) : null;
        if (typeName is null && type is 0 or (int)FieldType.Message or (int)FieldType.Enum or (int)FieldType.Group) return null;
        int label = f.HasLabel ? (int)f.Label : (int)FieldLabel.Optional;
        return new SchemaField
        {
            Name = f.Name,
            Number = f.Number,
            Label = label is >= 1 and <= 3 ? (FieldLabel)label : FieldLabel.Optional,
            Type = (FieldType)type,
            TypeName = typeName,
            DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
            Packed = f.Options is { HasPacked: true } o ? o.Packed : null,
            OneofIndex = f.HasOneofIndex ? f.OneofIndex : null,
            Proto3Optional = f.Proto3Optional,
            Extendee = f.HasExtendee && f.Extendee.Length > 0 ? Qualify(f.Extendee) : null,
        };
    }

    private static SchemaField Without(SchemaField f) => new()
    {
        Name = f.Name, Number = f.Number, Label = f.Label, Type = f.Type, TypeName = f.TypeName,
        DefaultValue = f.DefaultValue, Packed = f.Packed, Proto3Optional = f.Proto3Optional, Extendee = f.Extendee,
    };

    /// <summary>Type references are fully qualified in a descriptor; one without the leading dot gets it.</summary>
    private static string Qualify(string name) => name[0] == '.' ? name : "." + name;
}
