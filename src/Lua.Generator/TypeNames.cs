/*
 * Turns type names written in a manifest into Roslyn symbols, and turns symbols back into the
 * several spellings that generated code and Lua registration need. Resolve works on text and calls
 * itself for array elements and generic arguments, while the naming methods take a symbol that is
 * already resolved and walk its containing types, namespace and type arguments. Nothing here
 * reports an error: a name that cannot be resolved comes back as null, and the caller decides what
 * that means. The only shared state is a keyword table that is read and not changed, so the
 * methods can be called in any order.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Lua.Generator
{
    /// <summary>Resolves manifest type names and derives the names the bindings use.</summary>
    internal static class TypeNames
    {
        /// <summary>
        /// Holds the same fourteen pairs as the switch in Keyword, in the other direction. A
        /// keyword added to one needs adding to the other, or a name would resolve from a spelling
        /// that the underscore names do not produce.
        /// </summary>
        private static readonly Dictionary<string, SpecialType> s_keywords = new Dictionary<string, SpecialType>
        {
            ["int"] = SpecialType.System_Int32, ["uint"] = SpecialType.System_UInt32,
            ["long"] = SpecialType.System_Int64, ["ulong"] = SpecialType.System_UInt64,
            ["short"] = SpecialType.System_Int16, ["ushort"] = SpecialType.System_UInt16,
            ["byte"] = SpecialType.System_Byte, ["sbyte"] = SpecialType.System_SByte,
            ["bool"] = SpecialType.System_Boolean, ["string"] = SpecialType.System_String,
            ["float"] = SpecialType.System_Single, ["double"] = SpecialType.System_Double,
            ["char"] = SpecialType.System_Char, ["object"] = SpecialType.System_Object,
        };

        /// <summary>
        /// Resolves "Ns.Type", "Ns.Outer+Inner", "Ns.Gen&lt;int, Ns.Arg&gt;", "int[]" and keywords.
        /// </summary>
        public static ITypeSymbol? Resolve(Compilation c, string name)
        {
            name = name.Trim();
            if (name.EndsWith("[]", StringComparison.Ordinal))
            {
                // The array suffix is taken off before generics are looked at, so "Ns.Gen<int>[]"
                // reaches the generic branch without its brackets. One pair goes per call:
                // "int[][]" resolves "int[]" first and wraps that in another array.
                var elem = Resolve(c, name.Substring(0, name.Length - 2));
                return elem is null ? null : c.CreateArrayTypeSymbol(elem);
            }
            // Keywords are C# spellings, not metadata names, so the lookup by metadata name below
            // would not find them.
            if (s_keywords.TryGetValue(name, out var st)) return c.GetSpecialType(st);
            int lt = name.IndexOf('<');
            if (lt < 0) return c.GetTypeByMetadataName(name);
            // The closing bracket must be the last character, so a nested type of a generic one,
            // such as "Ns.Gen<int>+Inner", gives null.
            if (!name.EndsWith(">", StringComparison.Ordinal)) return null;
            var args = SplitArgs(name.Substring(lt + 1, name.Length - lt - 2));
            // Metadata names carry the number of type parameters after a backtick:
            // "System.Action<int, string>" splits into two arguments and is looked up as
            // "System.Action`2".
            var def = c.GetTypeByMetadataName(name.Substring(0, lt) + "`" + args.Count);
            if (def is null) return null;
            var resolved = new ITypeSymbol[args.Count];
            for (int i = 0; i < args.Count; i++)
            {
                var a = Resolve(c, args[i]);
                // One unresolved argument fails the whole name, so a partly constructed type is
                // not returned.
                if (a is null) return null;
                resolved[i] = a;
            }
            return def.Construct(resolved);
        }

        /// <summary>
        /// Splits at top-level commas only: "int, Ns.Gen&lt;int, string&gt;" gives "int" and
        /// "Ns.Gen&lt;int, string&gt;", because the second comma is met at depth 1.
        /// </summary>
        private static List<string> SplitArgs(string s)
        {
            var list = new List<string>();
            int depth = 0, start = 0;
            for (int i = 0; i < s.Length; i++)
            {
                if (s[i] == '<') depth++;
                else if (s[i] == '>') depth--;
                else if (s[i] == ',' && depth == 0) { list.Add(s.Substring(start, i - start).Trim()); start = i + 1; }
            }
            // The last argument has no comma after it and is added here, so the list holds at
            // least one item, even for empty text.
            list.Add(s.Substring(start).Trim());
            return list;
        }

        /// <summary>Fully qualified C# name for generated code.</summary>
        public static string Global(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        /// <summary>Namespace of a type, "" for the global namespace.</summary>
        public static string NamespaceOf(ITypeSymbol t)
        {
            // Array types have no containing namespace, hence the null test.
            var ns = t.ContainingNamespace;
            return ns is null || ns.IsGlobalNamespace ? "" : ns.ToDisplayString();
        }

        /// <summary>Full name as the build names it: namespace, declaring types, the type, joined by dots.</summary>
        public static string FullName(ITypeSymbol t)
        {
            var parts = new List<string>();
            // Walks from the type outwards and inserts at the front, so the outermost type comes
            // first: Inner within Outer gives "Ns.Outer.Inner". Type arguments are not part of the
            // result.
            for (ITypeSymbol? cur = t; cur != null; cur = cur.ContainingType) parts.Insert(0, cur.Name);
            string ns = NamespaceOf(t);
            return ns.Length == 0 ? string.Join(".", parts) : ns + "." + string.Join(".", parts);
        }

        /// <summary>
        /// Underscore name of a type: "Ns_Outer_Inner", generic instances with "_" and each
        /// argument (keywords for built-in types, "s" appended for arrays).
        /// </summary>
        public static string Underscore(ITypeSymbol t) => UnderscoreCore(t, true);

        /// <summary>The Lua name of a delegate constructor: short name plus generic arguments.</summary>
        public static string ConstructorName(ITypeSymbol t)
        {
            // The type's own name stays short but its arguments are written in full: Action<int,
            // Game.Foo> gives "Action_int_Game_Foo".
            var sb = new StringBuilder(t.Name);
            if (t is INamedTypeSymbol nt && nt.IsGenericType)
                foreach (var a in nt.TypeArguments) sb.Append('_').Append(UnderscoreCore(a, true));
            return sb.ToString();
        }

        private static string UnderscoreCore(ITypeSymbol t, bool full)
        {
            if (t is IArrayTypeSymbol at) return UnderscoreCore(at.ElementType, full) + "s";
            // Tested before the namespace is added, so int gives "int" and not "System_Int32";
            // with the array rule above, int[] gives "ints".
            string? kw = Keyword(t);
            if (kw != null) return kw;
            var sb = new StringBuilder();
            if (full)
            {
                // For a nested type the namespace comes from the recursive call on the containing
                // type; adding it here as well would repeat it.
                string ns = NamespaceOf(t);
                if (t.ContainingType != null) sb.Append(UnderscoreCore(t.ContainingType, true)).Append('_');
                else if (ns.Length > 0) sb.Append(ns.Replace('.', '_')).Append('_');
            }
            sb.Append(t.Name);
            if (t is INamedTypeSymbol nt && nt.IsGenericType)
                foreach (var a in nt.TypeArguments) sb.Append('_').Append(UnderscoreCore(a, true));
            return sb.ToString();
        }

        /// <summary>
        /// Gives the C# keyword of a built-in type, or null for other types, which tells
        /// UnderscoreCore to build the name from its parts.
        /// </summary>
        public static string? Keyword(ITypeSymbol t)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Int32: return "int";
                case SpecialType.System_UInt32: return "uint";
                case SpecialType.System_Int64: return "long";
                case SpecialType.System_UInt64: return "ulong";
                case SpecialType.System_Int16: return "short";
                case SpecialType.System_UInt16: return "ushort";
                case SpecialType.System_Byte: return "byte";
                case SpecialType.System_SByte: return "sbyte";
                case SpecialType.System_Boolean: return "bool";
                case SpecialType.System_String: return "string";
                case SpecialType.System_Single: return "float";
                case SpecialType.System_Double: return "double";
                case SpecialType.System_Char: return "char";
                case SpecialType.System_Object: return "object";
                default: return null;
            }
        }

        /// <summary>C# string literal.</summary>
        public static string Literal(string s)
        {
            var sb = new StringBuilder("\"");
            foreach (char ch in s)
            {
                switch (ch)
                {
                    case '\\': sb.Append("\\\\"); break;
                    case '"': sb.Append("\\\""); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\t': sb.Append("\\t"); break;
                    default:
                        if (ch < ' ') sb.Append("\\u").Append(((int)ch).ToString("x4"));
                        else sb.Append(ch);
                        break;
                }
            }
            return sb.Append('"').ToString();
        }

        /// <summary>
        /// A type counts as deriving from itself. A null base gives false, so a base type that did
        /// not resolve matches nothing. Interfaces are not on the BaseType chain; Implements covers
        /// them.
        /// </summary>
        public static bool DerivesFrom(ITypeSymbol t, ITypeSymbol? baseType)
        {
            if (baseType is null) return false;
            for (var cur = t; cur != null; cur = cur.BaseType)
                if (SymbolEqualityComparer.Default.Equals(cur, baseType)) return true;
            return false;
        }

        /// <summary>
        /// AllInterfaces includes inherited interfaces, so one declared on a base class or extended
        /// by another interface is found too.
        /// </summary>
        public static bool Implements(ITypeSymbol t, ITypeSymbol target) =>
            DerivesFrom(t, target) || t.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, target));
    }
}
