/*
 * Turns the manifests into sources in two stages. The output callback parses the files, stops the
 * whole run on a syntax error, then merges them by namespace and calls Generate once per merged
 * manifest. Generate resolves names to symbols, flattens the module tree into a list of open, bind
 * and close steps, and hands that list to the emitters. The steps and the list of types share the
 * same BoundType objects, and the unit emitter must run before the reference emitter, which takes
 * the member docs collected from it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Lua.Generator
{
    /// <summary>
    /// Generates the binding units, the registry, the delegate bridge and the name-alias chunk
    /// of a compilation from its binding manifest (an additional file ending in ".luabind") and
    /// the declarations of the types it names.
    /// </summary>
    [Generator]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var manifests = context.AdditionalTextsProvider
                .Where(f => f.Path.EndsWith(".luabind", StringComparison.OrdinalIgnoreCase))
                .Select((f, ct) => (f.Path, Text: f.GetText(ct)?.ToString() ?? ""));
            // Names resolve against the compilation, so the output step runs again when it or a
            // manifest changes.
            var input = manifests.Collect().Combine(context.CompilationProvider);
            context.RegisterSourceOutput(input, (spc, pair) =>
            {
                // manifests of one namespace form one registry: subsystems may keep their own
                // files, which are read in path order
                var parsed = new List<Manifest>();
                bool failed = false;
                // Ordinal order makes the merge, and the choice of the root order that counts as
                // first, independent of culture and of the order the host supplies files in.
                foreach (var (path, text) in pair.Left.OrderBy(f => f.Path, StringComparer.Ordinal))
                {
                    var m = Manifest.Parse(path, text);
                    var at = Location.Create(m.Path, new TextSpan(0, 0), new LinePositionSpan());
                    foreach (var (line, message) in m.Errors)
                        spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.ManifestSyntax, at, Path.GetFileName(m.Path), line, message));
                    failed |= m.Errors.Count > 0;
                    parsed.Add(m);
                }
                // Checked only after the loop, so the syntax errors of all manifests are reported
                // in one run.
                if (failed) return;
                foreach (var group in parsed.GroupBy(m => m.Namespace))
                {
                    // one root order per registry: a second list would leave it unclear which holds
                    var orders = group.Where(m => m.OrdersRoot).ToList();
                    foreach (var extra in orders.Skip(1))
                        spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.RootOrderTwice, Location.Create(extra.Path, new TextSpan(0, 0), new LinePositionSpan()),
                            Path.GetFileName(extra.Path), group.Key, Path.GetFileName(orders[0].Path)));
                    // Drops this namespace only; the others still get their sources.
                    if (orders.Count > 1) continue;
                    Generate(spc, pair.Right, Manifest.Merge(group.ToList()));
                }
            });
        }

        private static void Generate(SourceProductionContext spc, Compilation c, Manifest m)
        {
            var where = Location.Create(m.Path, new TextSpan(0, 0), new LinePositionSpan());

            var known = KnownTypes.From(c, m);

            // bridged delegate table, in installation order
            var delegates = new List<BridgedDelegate>();
            // Symbols are compared by the Roslyn comparer, not by reference; Add returning false
            // is what detects a second listing, and the first keeps its place and Lua name.
            var bridged = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var d in m.Delegates)
            {
                var t = TypeNames.Resolve(c, d.Name) as INamedTypeSymbol;
                if (t is null) { spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.TypeNotFound, where, d.Name)); continue; }
                if (t.TypeKind != TypeKind.Delegate) { spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.WrongKind, where, d.Name, "a delegate")); continue; }
                if (!bridged.Add(t)) { spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.DuplicateDelegate, where, d.Name)); continue; }
                delegates.Add(new BridgedDelegate { Symbol = t, TypeName = TypeNames.Underscore(t), LuaName = d.LuaName ?? TypeNames.ConstructorName(t) });
            }

            if (!RootOrder.CheckRepeats(m, spc.ReportDiagnostic)) return;

            // module tree, flattened into registration steps
            var ops = new List<BindOp>();
            var types = new List<BoundType>();
            // Set by Walk, which goes on past a bad entry so that one run reports as many as it
            // can.
            bool failed = false;
            // Depth-first: a root A holding module B holding type T yields open A, open B, bind T,
            // close, close, and T gets the path "A.B". Each open needs its close, or later steps
            // would land in the wrong module.
            void Walk(ManifestEntry module, string path)
            {
                ops.Add(new BindOp { Module = module.Name });
                foreach (var e in module.Children)
                {
                    if (e.Kind == ManifestEntryKind.Module)
                    {
                        // Under a root with an empty name the child's own name is the whole path,
                        // without a leading dot.
                        Walk(e, path.Length == 0 ? e.Name : path + "." + e.Name);
                        continue;
                    }
                    var sym = TypeNames.Resolve(c, e.Name) as INamedTypeSymbol;
                    if (sym is null) { spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.TypeNotFound, where, e.Name)); failed = true; continue; }
                    if (e.Kind == ManifestEntryKind.Delegate)
                    {
                        var dg = delegates.FirstOrDefault(d => SymbolEqualityComparer.Default.Equals(d.Symbol, sym));
                        if (dg is null) { spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.DelegateNotListed, where, e.Name)); failed = true; continue; }
                        ops.Add(new BindOp { Delegate = dg });
                        continue;
                    }
                    // Null means the kind fits. Class is the loose case: structs and interfaces
                    // pass, while enumerations, static classes and delegates do not.
                    string? kindError = e.Kind == ManifestEntryKind.Enum && sym.TypeKind != TypeKind.Enum ? "an enumeration"
                        : e.Kind == ManifestEntryKind.Static && !sym.IsStatic ? "a static class"
                        : e.Kind == ManifestEntryKind.Class && (sym.TypeKind == TypeKind.Enum || sym.IsStatic || sym.TypeKind == TypeKind.Delegate) ? "a class"
                        : null;
                    if (kindError != null) { spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.WrongKind, where, e.Name, kindError)); failed = true; continue; }
                    foreach (string skipped in e.Skip.OrderBy(n => n, StringComparer.Ordinal))
                    {
                        // GetMembers sees what the type itself declares, so a skip naming an
                        // inherited member is reported as missing.
                        if (sym.GetMembers(skipped).Length > 0) continue;
                        spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.NoSuchMember, Diagnostics.ManifestLine(e.Path, e.Line),
                            Path.GetFileName(e.Path), e.Line, "skip", skipped, "member", TypeNames.FullName(sym)));
                        failed = true;
                    }
                    string luaName = e.LuaName ?? sym.Name;
                    string ns = TypeNames.NamespaceOf(sym);
                    // A type N.Foo with the Lua name Bar gives N.Bar; in the global namespace it
                    // is just Bar, and a nested type takes its outer type's full name as prefix.
                    string buildName = sym.ContainingType is null
                        ? (ns.Length == 0 ? luaName : ns + "." + luaName)
                        : TypeNames.FullName(sym.ContainingType) + "." + luaName;
                    var bt = new BoundType
                    {
                        Entry = e,
                        Symbol = sym,
                        LuaName = luaName,
                        BuildName = buildName,
                        UnitName = TypeNames.Underscore(sym) + "Wrap",
                        ModulePath = path,
                    };
                    types.Add(bt);
                    ops.Add(new BindOp { Type = bt });
                }
                ops.Add(new BindOp { Close = true });
            }
            foreach (var root in RootOrder.Arrange(m, c, delegates)) Walk(root, root.Name);
            // No source has been added yet, so a failed walk leaves none for this namespace.
            if (failed) return;

            string nsName = m.Namespace;
            // Hint names must be unique within a generator; the prefix keeps apart the registries
            // of two namespaces, such as Game.LuaBinder.g.cs and LuaBinder.g.cs.
            string hint = nsName.Length == 0 ? "" : nsName + ".";
            var emitter = new UnitEmitter(known, bridged, spc.ReportDiagnostic, where);
            var docs = new Dictionary<string, List<DocMember>>(StringComparer.Ordinal);
            foreach (var bt in types)
            {
                // A type placed in two modules has two bind steps but one unit; adding its hint
                // name again would throw.
                if (docs.ContainsKey(bt.UnitName)) continue;
                spc.AddSource(hint + bt.UnitName + ".g.cs", SourceText.From(emitter.Emit(bt, nsName), Encoding.UTF8));
                docs[bt.UnitName] = new List<DocMember>(emitter.Docs);
            }
            spc.AddSource(hint + "LuaBinder.g.cs", SourceText.From(RegistryEmitter.EmitBinder(m, ops), Encoding.UTF8));
            spc.AddSource(hint + "LuaApiReference.g.cs", SourceText.From(ReferenceEmitter.Emit(m, known, ops, docs), Encoding.UTF8));
            spc.AddSource(hint + "DelegateFactory.g.cs", SourceText.From(DelegateEmitter.Emit(m, known, delegates), Encoding.UTF8));
        }
    }
}
