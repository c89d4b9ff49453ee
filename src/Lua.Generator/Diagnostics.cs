/*
 * Holds the descriptors the generator reports with, and a helper that places a diagnostic on a
 * manifest line. Message arguments are matched by index, so a change to a format has to be carried
 * to the calls that create the diagnostic.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Lua.Generator
{
    internal static class Diagnostics
    {
        private const string Category = "LuaBinding";

        /// <summary>
        /// Takes the file name, the line and the parser's message; the line is in the text because
        /// the location given is the start of the file.
        /// </summary>
        public static readonly DiagnosticDescriptor ManifestSyntax = new DiagnosticDescriptor(
            "LB001", "Binding manifest error", "{0}({1}): {2}", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor TypeNotFound = new DiagnosticDescriptor(
            "LB002", "Bound type not found", "The binding manifest names '{0}', which is not a type of this compilation or its references", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor UnbridgedDelegate = new DiagnosticDescriptor(
            "LB003", "Delegate type not bridged", "The bound member '{0}' uses the delegate type '{1}', which is not in the manifest's bridged delegate list", Category, DiagnosticSeverity.Error, true);

        /// <summary>
        /// The one warning here: the build can go on, since the first overload stays callable.
        /// </summary>
        public static readonly DiagnosticDescriptor Indistinct = new DiagnosticDescriptor(
            "LB004", "Overloads cannot be told apart", "Overloads of '{0}' taking {1} stack values have the same type tests; only the first can ever be chosen", Category, DiagnosticSeverity.Warning, true);

        public static readonly DiagnosticDescriptor DelegateNotListed = new DiagnosticDescriptor(
            "LB005", "Delegate constructor not bridged", "The module tree places a constructor of '{0}', which is not in the bridged delegate list", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor WrongKind = new DiagnosticDescriptor(
            "LB006", "Wrong kind of bound type", "'{0}' is listed as {1} but is not one", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor DuplicateDelegate = new DiagnosticDescriptor(
            "LB007", "Delegate type listed twice", "The bridged delegate list names '{0}' twice", Category, DiagnosticSeverity.Error, true);

        /// <summary>
        /// With a.luabind, 12, skip, Foo, member and N.T it reads: a.luabind(12): the 'skip' name
        /// 'Foo' matches no member of 'N.T'.
        /// </summary>
        public static readonly DiagnosticDescriptor NoSuchMember = new DiagnosticDescriptor(
            "LB008", "Manifest names a missing member", "{0}({1}): the '{2}' name '{3}' matches no {4} of '{5}'", Category, DiagnosticSeverity.Error, true);

        /// <summary>
        /// The text uses {4} ahead of {2} and {3}, so arguments go in index order, not reading
        /// order.
        /// </summary>
        public static readonly DiagnosticDescriptor RootOrderRepeat = new DiagnosticDescriptor(
            "LB009", "Root order names a registration twice", "{0}({1}): the {4} lists '{2}' again (first on line {3})", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor RootOrderTwice = new DiagnosticDescriptor(
            "LB010", "Two root orders in one registry", "{0}: a second root order for the namespace '{1}', which has one in {2}", Category, DiagnosticSeverity.Error, true);

        /// <summary>A location on one line of a manifest, so that the error list points at it.</summary>
        public static Location ManifestLine(string path, int line)
        {
            var at = new LinePosition(System.Math.Max(0, line - 1), 0);
            return Location.Create(path, new TextSpan(0, 0), new LinePositionSpan(at, at));
        }
    }
}
