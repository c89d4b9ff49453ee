using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pbc;

/// <summary>
/// The descriptor types every environment knows from the start (file "descriptor", package
/// google.protobuf), so that scripts can encode a descriptor set of their own and register it.
/// They follow the proto2-era descriptor: the schema Google.Protobuf carries, without the fields
/// that came with oneofs, proto3, JSON names and maps.
/// </summary>
internal static class PbcBuiltins
{
    public const string FileName = "descriptor";

    private static readonly (string Message, string Field)[] s_newer =
    {
        ("DescriptorProto", "oneof_decl"),
        ("FileDescriptorProto", "syntax"),
        ("FieldDescriptorProto", "json_name"),
        ("FieldDescriptorProto", "proto3_optional"),
        ("MessageOptions", "map_entry"),
    };

    public static SchemaSet Set { get; } = Build();

    private static SchemaSet Build()
    {
        FileDescriptorProto file = FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData);
        file.Name = FileName;
        file.Dependency.Clear();
        foreach (DescriptorProto m in file.MessageType)
            foreach ((string message, string field) in s_newer)
                if (m.Name == message)
                    for (int i = m.Field.Count - 1; i >= 0; i--)
                        if (m.Field[i].Name == field) m.Field.RemoveAt(i);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        if (!DescriptorSetReader.TryRead(set.ToByteArray(), out SchemaSet schema, out _))
            throw new InvalidOperationException("the built-in descriptor schema does not read");
        return schema;
    }
}
