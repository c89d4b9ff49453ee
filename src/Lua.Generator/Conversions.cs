/*
 * Decides how a C# type is carried between generated code and the Lua stack, and writes the C#
 * text for it. KnownTypes.From looks up the special types once per manifest; Classify maps a
 * symbol to a Conv; Strict, Plain, Test and Push each switch on that result and return a snippet.
 * Plain is for an argument that Test has already accepted, while Strict leaves the checking to the
 * helper it calls. The snippets assume that L and B are in scope where they are pasted, and
 * positions and values are inserted as given.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator
{
    /// <summary>How a declared type crosses the Lua stack: its strict read, type test and push.</summary>
    internal enum Conv
    {
        /// <summary>
        /// Numeric kinds stay separate although many share a test, because their reads need
        /// different casts.
        /// </summary>
        String, Int32, Int64, Int16, UInt16, Byte, SByte, UInt32, UInt64, Char, Single, Double, Boolean,
        ByteArray, CharArray, ByteBuffer, StringArray, BoolArray, OtherArray,
        Function, Table, Any, Delegate, Enum,
        Vector2, Vector3, Vector4, Quaternion, Color, Bounds, Ray,
        /// <summary>
        /// Class and ExactClass are read and pushed alike and differ only in their test.
        /// Unsupported has no arm in Strict, Plain, Test or Push and would fall into their object
        /// text, so it has to be filtered out before they are called.
        /// </summary>
        HeldValue, Class, ExactClass, Unsupported,
    }

    internal sealed class KnownTypes
    {
        /// <summary>
        /// A field is null when the compilation lacks the type or the manifest names none; no
        /// symbol then matches it. Classify does not consult EngineObject or ScriptedBehaviour.
        /// </summary>
        public INamedTypeSymbol? LuaFunction, LuaTable, LuaByteBuffer, EngineObject, ScriptedBehaviour, SceneObject;
        public INamedTypeSymbol? Vector2, Vector3, Vector4, Quaternion, Color, Bounds, Ray;
        public INamedTypeSymbol? Delegate;

        /// <summary>
        /// Looks types up by metadata name, so a nested type in the manifest needs a "+" rather
        /// than a dot.
        /// </summary>
        public static KnownTypes From(Compilation c, Manifest m)
        {
            var k = new KnownTypes
            {
                LuaFunction = c.GetTypeByMetadataName("Lua.LuaFunction"),
                LuaTable = c.GetTypeByMetadataName("Lua.LuaTable"),
                LuaByteBuffer = c.GetTypeByMetadataName("Lua.LuaByteBuffer"),
                EngineObject = c.GetTypeByMetadataName(m.EngineObject),
                ScriptedBehaviour = m.ScriptedBehaviour is null ? null : c.GetTypeByMetadataName(m.ScriptedBehaviour),
                SceneObject = m.SceneObject is null ? null : c.GetTypeByMetadataName(m.SceneObject),
                Vector2 = c.GetTypeByMetadataName("System.Numerics.Vector2"),
                Vector3 = c.GetTypeByMetadataName("System.Numerics.Vector3"),
                Vector4 = c.GetTypeByMetadataName("System.Numerics.Vector4"),
                Quaternion = c.GetTypeByMetadataName("System.Numerics.Quaternion"),
                Color = c.GetTypeByMetadataName("Engine.Color"),
                Bounds = c.GetTypeByMetadataName("Engine.Bounds"),
                Ray = c.GetTypeByMetadataName("Engine.Ray"),
                Delegate = c.GetTypeByMetadataName("System.Delegate"),
            };
            return k;
        }

        /// <summary>
        /// The null guard matters: an unresolved type must match nothing. The default comparer
        /// ignores nullable annotations, so LuaTable? matches LuaTable.
        /// </summary>
        private static bool Is(ITypeSymbol t, ITypeSymbol? k) => k != null && SymbolEqualityComparer.Default.Equals(t, k);

        /// <summary>
        /// The first match wins, so order matters. Known structs, enumerations and nullables are
        /// value types and must be caught before HeldValue, and delegates and the scene object
        /// before Class, which takes whatever reference type is left, interfaces included.
        /// </summary>
        public Conv Classify(ITypeSymbol t)
        {
            // An enumeration has no SpecialType of its own, so it does not end up as its
            // underlying integer here. Types such as decimal have one but no case, and fall
            // through to HeldValue.
            switch (t.SpecialType)
            {
                case SpecialType.System_String: return Conv.String;
                case SpecialType.System_Int32: return Conv.Int32;
                case SpecialType.System_Int64: return Conv.Int64;
                case SpecialType.System_Int16: return Conv.Int16;
                case SpecialType.System_UInt16: return Conv.UInt16;
                case SpecialType.System_Byte: return Conv.Byte;
                case SpecialType.System_SByte: return Conv.SByte;
                case SpecialType.System_UInt32: return Conv.UInt32;
                case SpecialType.System_UInt64: return Conv.UInt64;
                case SpecialType.System_Char: return Conv.Char;
                case SpecialType.System_Single: return Conv.Single;
                case SpecialType.System_Double: return Conv.Double;
                case SpecialType.System_Boolean: return Conv.Boolean;
                case SpecialType.System_Object: return Conv.Any;
            }
            if (t is IArrayTypeSymbol at)
            {
                // int[,] is refused, but int[][] has rank one and an array as element, so it
                // becomes OtherArray.
                if (at.Rank != 1) return Conv.Unsupported;
                switch (at.ElementType.SpecialType)
                {
                    case SpecialType.System_Byte: return Conv.ByteArray;
                    case SpecialType.System_Char: return Conv.CharArray;
                    case SpecialType.System_String: return Conv.StringArray;
                    case SpecialType.System_Boolean: return Conv.BoolArray;
                }
                return at.ElementType is IPointerTypeSymbol ? Conv.Unsupported : Conv.OtherArray;
            }
            // Pointers and ref-like types cannot be boxed or used as ordinary type arguments, and
            // a type parameter has no concrete type to name in the snippet.
            if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t.TypeKind == TypeKind.TypeParameter || t.IsRefLikeType)
                return Conv.Unsupported;
            if (Is(t, LuaFunction)) return Conv.Function;
            if (Is(t, LuaTable)) return Conv.Table;
            if (Is(t, LuaByteBuffer)) return Conv.ByteBuffer;
            if (Is(t, Vector2)) return Conv.Vector2;
            if (Is(t, Vector3)) return Conv.Vector3;
            if (Is(t, Vector4)) return Conv.Vector4;
            if (Is(t, Quaternion)) return Conv.Quaternion;
            if (Is(t, Color)) return Conv.Color;
            if (Is(t, Bounds)) return Conv.Bounds;
            if (Is(t, Ray)) return Conv.Ray;
            if (t.TypeKind == TypeKind.Delegate) return Conv.Delegate;
            if (t.TypeKind == TypeKind.Enum) return Conv.Enum;
            // Must precede the value type test: int? is itself a struct and would be taken for a
            // HeldValue.
            if (t is INamedTypeSymbol nt && nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return Conv.Unsupported;
            if (t.IsValueType) return Conv.HeldValue;
            if (Is(t, SceneObject)) return Conv.ExactClass;
            return Conv.Class;
        }

        /// <summary>The strict read of the value at <paramref name="pos"/>, as a C# expression.</summary>
        public string Strict(ITypeSymbol t, string pos)
        {
            string g = TypeNames.Global(t);
            switch (Classify(t))
            {
                case Conv.String: return $"B.CheckString(L, {pos})";
                case Conv.Int32: return $"B.CheckInt32(L, {pos})";
                case Conv.Int64: return $"B.CheckInt64(L, {pos})";
                // Small integers are read as Int32 and wrapped, not range-checked: 70000 becomes
                // 4464 as a short and 300 becomes 44 as a byte.
                case Conv.Int16: return $"unchecked((short)B.CheckInt32(L, {pos}))";
                case Conv.UInt16: return $"unchecked((ushort)B.CheckInt32(L, {pos}))";
                case Conv.Byte: return $"unchecked((byte)B.CheckInt32(L, {pos}))";
                case Conv.SByte: return $"unchecked((sbyte)B.CheckInt32(L, {pos}))";
                case Conv.Char: return $"unchecked((char)B.CheckInt32(L, {pos}))";
                case Conv.UInt32: return $"B.CheckUInt32(L, {pos})";
                case Conv.UInt64: return $"B.CheckUInt64(L, {pos})";
                case Conv.Single: return $"(float)B.CheckDouble(L, {pos})";
                case Conv.Double: return $"B.CheckDouble(L, {pos})";
                case Conv.Boolean: return $"B.CheckBoolean(L, {pos})";
                case Conv.ByteArray: return $"B.CheckByteArray(L, {pos})";
                case Conv.CharArray: return $"B.CheckCharArray(L, {pos})";
                case Conv.ByteBuffer: return $"B.CheckByteBuffer(L, {pos})";
                case Conv.StringArray: return $"B.CheckStringArray(L, {pos})";
                case Conv.BoolArray: return $"B.CheckBoolArray(L, {pos})";
                // The type argument is the element type, while Test passes the array type itself:
                // int for the read of int[], int[] for its test.
                case Conv.OtherArray: return $"B.CheckArray<{TypeNames.Global(((IArrayTypeSymbol)t).ElementType)}>(L, {pos})";
                case Conv.Function: return $"B.CheckFunction(L, {pos})";
                case Conv.Table: return $"B.CheckTable(L, {pos})";
                case Conv.Any: return $"B.ToVariant(L, {pos})";
                case Conv.Delegate: return $"B.CheckDelegate<{g}>(L, {pos})";
                case Conv.Enum: return $"B.CheckEnum<{g}>(L, {pos})";
                case Conv.Vector2: return $"B.ToVector2(L, {pos})";
                case Conv.Vector3: return $"B.ToVector3(L, {pos})";
                case Conv.Vector4: return $"B.ToVector4(L, {pos})";
                case Conv.Quaternion: return $"B.ToQuaternion(L, {pos})";
                case Conv.Color: return $"B.ToColor(L, {pos})";
                case Conv.Bounds: return $"B.ToBounds(L, {pos})";
                case Conv.Ray: return $"B.ToRay(L, {pos})";
                case Conv.HeldValue: return $"B.CheckValue<{g}>(L, {pos})";
                // Reached by Class and ExactClass, both reference types, as the "as" operator
                // requires; a value of another type gives null there and goes on to CheckObject.
                default:
                    // the inline cast is specialised by the JIT; the shared generic read handles nil and errors
                    return $"(B.ToObject(L, {pos}) as {g} ?? B.CheckObject<{g}>(L, {pos}))";
            }
        }

        /// <summary>
        /// The read of an argument a type test has already accepted; reads that cannot fail once
        /// the test passed stay strict.
        /// </summary>
        public string Plain(ITypeSymbol t, string pos)
        {
            // The kinds listed can use a bare cast or a lookup because Test has ruled out other
            // types; without that test the casts could throw an InvalidCastException in generated
            // code.
            string g = TypeNames.Global(t);
            switch (Classify(t))
            {
                case Conv.Class:
                case Conv.ExactClass: return $"({g})B.ToObject(L, {pos})";
                case Conv.Delegate: return $"B.ToDelegate<{g}>(L, {pos})";
                case Conv.Enum: return $"({g})B.ToObject(L, {pos})";
                default: return Strict(t, pos);
            }
        }

        /// <summary>The type test of the value at <paramref name="pos"/>, or null when every value passes.</summary>
        public string? Test(ITypeSymbol t, string pos)
        {
            string g = TypeNames.Global(t);
            switch (Classify(t))
            {
                case Conv.String: return $"B.IsStringOr<string>(L, {pos})";
                case Conv.ByteArray: return $"B.IsStringOr<byte[]>(L, {pos})";
                case Conv.CharArray: return $"B.IsStringOr<char[]>(L, {pos})";
                case Conv.ByteBuffer: return $"B.IsLuaString(L, {pos})";
                // One test serves these kinds, so f(int) and f(float) look the same to overload
                // resolution, while Int64 and UInt64 have a test of their own.
                case Conv.Int32: case Conv.Single: case Conv.Double: case Conv.Byte: case Conv.SByte:
                case Conv.Int16: case Conv.UInt16: case Conv.UInt32: case Conv.Char:
                    return $"B.IsNumber(L, {pos})";
                case Conv.Int64: case Conv.UInt64: return $"B.IsInteger64(L, {pos})";
                case Conv.Boolean: return $"B.IsBoolean(L, {pos})";
                case Conv.StringArray: case Conv.BoolArray: case Conv.OtherArray:
                    return $"B.IsArray<{g}>(L, {pos})";
                case Conv.Vector2: return $"B.IsStruct(L, {pos}, global::Lua.LuaValueKind.Vector2)";
                case Conv.Vector3: return $"B.IsStruct(L, {pos}, global::Lua.LuaValueKind.Vector3)";
                case Conv.Vector4: return $"B.IsStruct(L, {pos}, global::Lua.LuaValueKind.Vector4)";
                case Conv.Quaternion: return $"B.IsStruct(L, {pos}, global::Lua.LuaValueKind.Quaternion)";
                case Conv.Color: return $"B.IsStruct(L, {pos}, global::Lua.LuaValueKind.Color)";
                case Conv.Bounds: return $"B.IsStruct(L, {pos}, global::Lua.LuaValueKind.Bounds)";
                case Conv.Ray: return $"B.IsStruct(L, {pos}, global::Lua.LuaValueKind.Ray)";
                case Conv.Function: return $"B.IsFunction(L, {pos})";
                case Conv.Table: return $"B.IsTable(L, {pos})";
                // Null tells the caller that there is nothing to test, since an object parameter
                // takes whatever is there.
                case Conv.Any: return null;
                // The type is part of the text, so overloads on two different enumerations have
                // different tests.
                case Conv.Enum: return $"B.IsExact<{g}>(L, {pos}, false)";
                case Conv.Delegate: return $"B.IsDelegate<{g}>(L, {pos})";
                case Conv.ExactClass: return $"B.IsExact<{g}>(L, {pos}, true)";
                case Conv.HeldValue: return $"B.IsExact<{g}>(L, {pos}, false)";
                default: return $"B.IsObject<{g}>(L, {pos})";
            }
        }

        /// <summary>The push of <paramref name="value"/>, as a C# statement.</summary>
        public string Push(ITypeSymbol t, string value)
        {
            string g = TypeNames.Global(t);
            switch (Classify(t))
            {
                case Conv.String: return $"B.PushString(L, {value});";
                case Conv.Int32: return $"B.PushInt32(L, {value});";
                // char converts to int implicitly, so 'A' arrives in Lua as 65.
                case Conv.Char: return $"B.PushInt32(L, {value});";
                case Conv.Int64: case Conv.Int16: case Conv.UInt16: case Conv.Byte: case Conv.SByte:
                case Conv.UInt32: case Conv.UInt64: case Conv.Single: case Conv.Double:
                    // The cast applies to the start of the inserted text, so value has to be a
                    // single operand: a + b would give (double)a + b.
                    return $"B.PushNumber(L, (double){value});";
                case Conv.Boolean: return $"B.PushBoolean(L, {value});";
                case Conv.ByteBuffer: return $"B.PushByteBuffer(L, {value});";
                case Conv.Function: return $"B.PushFunction(L, {value});";
                case Conv.Table: return $"B.PushTable(L, {value});";
                case Conv.Any: return $"B.PushVariant(L, {value});";
                case Conv.Delegate: return $"B.PushDelegate<{g}>(L, {value});";
                case Conv.Enum: return $"B.PushEnum<{g}>(L, {value});";
                case Conv.Vector2: case Conv.Vector3: case Conv.Vector4: case Conv.Quaternion:
                case Conv.Color: case Conv.Bounds: case Conv.Ray:
                    return $"B.PushStruct(L, {value});";
                case Conv.HeldValue: return $"B.PushValue<{g}>(L, {value});";
                // Arrays come here along with classes, so a byte[] is pushed as an object, while
                // LuaByteBuffer has its own push above.
                default: return $"B.PushObject(L, {value});";
            }
        }

        /// <summary>
        /// The type test of the second round of overload resolution, where a Lua function matches a
        /// delegate parameter; null for a type that is no delegate (its first-round test stands).
        /// </summary>
        public string? LooseDelegateTest(ITypeSymbol t, string pos) =>
            Classify(t) == Conv.Delegate ? $"B.IsDelegateOrFunction<{TypeNames.Global(t)}>(L, {pos})" : null;

        /// <summary>Key under which two declared types get the same type test (overloads with equal keys cannot be told apart).</summary>
        public string TestKey(ITypeSymbol t)
        {
            // The fixed position makes the texts comparable: int and float both give B.IsNumber(L,
            // p), so such overloads collide, while long gives B.IsInteger64(L, p).
            var test = Test(t, "p");
            return test ?? "any";
        }
    }
}
