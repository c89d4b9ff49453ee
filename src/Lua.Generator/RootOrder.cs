using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Lua.Generator
{
    /// <summary>
    /// Puts the root-module registrations of every manifest of a namespace into the one order its
    /// root-order list gives. The root openings of all manifests become a single opening holding,
    /// in this order: the root types (listed ones in the listed order, then the unlisted ones in
    /// manifest order), the root delegate constructors (the same rule), then the child modules in
    /// manifest order or in the module-order list's order. Child modules therefore open after every
    /// root class is registered, which a nested-type module needs. Names are compared without the build prefix, so a list may name
    /// `Korvane_Foo` for a type registered as `Foo` and the other way round. A listed name that no
    /// manifest registers at the root is passed over: the list may be written ahead of the code.
    /// </summary>
    internal static class RootOrder
    {
        /// <summary>Reports every name listed a second time in either list; true when there was none.</summary>
        public static bool CheckRepeats(Manifest m, Action<Diagnostic> report) =>
            CheckRepeats(m, m.RootOrder, m.RootOrderLines, "root order", report)
            & CheckRepeats(m, m.ModuleOrder, m.ModuleOrderLines, "module order", report);

        private static bool CheckRepeats(Manifest m, List<string>? names, List<int> lines, string what, Action<Diagnostic> report)
        {
            if (names is null) return true;
            var first = new Dictionary<string, int>(StringComparer.Ordinal);
            bool ok = true;
            for (int i = 0; i < names.Count; i++)
            {
                string plain = Plain(m, names[i]);
                int line = lines[i];
                if (first.TryGetValue(plain, out int at))
                {
                    report(Diagnostic.Create(Diagnostics.RootOrderRepeat, Diagnostics.ManifestLine(m.RootOrderPath, line),
                        Path.GetFileName(m.RootOrderPath), line, names[i], at, what));
                    ok = false;
                }
                else first[plain] = line;
            }
            return ok;
        }

        /// <summary>The manifest's top-level modules with its root openings merged and ordered.</summary>
        public static List<ManifestEntry> Arrange(Manifest m, Compilation c, IReadOnlyList<BridgedDelegate> delegates)
        {
            var roots = m.Modules.Where(e => e.Name.Length == 0).ToList();
            if (!m.OrdersRoot || roots.Count == 0) return m.Modules;

            var rank = Ranks(m, m.RootOrder);
            var children = roots.SelectMany(r => r.Children).ToList();
            List<ManifestEntry> Ordered(IEnumerable<ManifestEntry> entries) => entries
                .Select((e, i) => (e, i))
                .OrderBy(x => rank.TryGetValue(Plain(m, LuaName(x.e, c, delegates)), out int r) ? r : rank.Count + x.i)
                .Select(x => x.e)
                .ToList();

            var merged = new ManifestEntry { Kind = ManifestEntryKind.Module, Name = "", Path = roots[0].Path, Line = roots[0].Line };
            merged.Children.AddRange(Ordered(children.Where(e => e.Kind == ManifestEntryKind.Class || e.Kind == ManifestEntryKind.Static || e.Kind == ManifestEntryKind.Enum)));
            merged.Children.AddRange(Ordered(children.Where(e => e.Kind == ManifestEntryKind.Delegate)));
            merged.Children.AddRange(OrderedModules(m, children.Where(e => e.Kind == ManifestEntryKind.Module).ToList()));

            var result = new List<ManifestEntry>();
            foreach (var e in m.Modules)
            {
                if (e.Name.Length != 0) result.Add(e);
                else if (ReferenceEquals(e, roots[0])) result.Add(merged);
            }
            return result;
        }

        /// <summary>
        /// The root's child modules: the listed ones in the listed order, then the unlisted ones in
        /// manifest order. An opening is placed by the longest dotted path the list names along its
        /// chain of sole child modules (so `Engine.Sub` places an opening of `Engine` that holds
        /// only `Sub`), else by its own name. The openings of a module placed by its own listed name
        /// become one opening, and so do, inside it, the openings of each child module (at the first
        /// one's place), so a module the manifests reopen is opened once.
        /// </summary>
        private static List<ManifestEntry> OrderedModules(Manifest m, List<ManifestEntry> modules)
        {
            if (m.ModuleOrder is null) return modules;
            var rank = Ranks(m, m.ModuleOrder);
            var placed = modules.Select((e, i) =>
            {
                string key = "";
                int r = -1;
                string path = "";
                for (var at = e; at != null; at = at.Children.Count == 1 && at.Children[0].Kind == ManifestEntryKind.Module ? at.Children[0] : null)
                {
                    path = path.Length == 0 ? Plain(m, at.Name) : path + "." + Plain(m, at.Name);
                    if (rank.TryGetValue(path, out int found)) { key = path; r = found; }
                }
                return (e, key, r: r >= 0 ? r : rank.Count + i);
            }).OrderBy(x => x.r).ToList();

            // the openings placed by one listed name (neighbours after the sort) become one opening,
            // and inside it the openings of each child module become one too
            var result = new List<ManifestEntry>();
            int at = 0;
            while (at < placed.Count)
            {
                var (e, key, _) = placed[at++];
                if (key.Length == 0 || key.Contains('.')) { result.Add(e); continue; }
                var joined = new ManifestEntry { Kind = ManifestEntryKind.Module, Name = e.Name, Path = e.Path, Line = e.Line };
                joined.Children.AddRange(e.Children);
                for (; at < placed.Count && placed[at].key == key && placed[at].e.Name == e.Name; at++) joined.Children.AddRange(placed[at].e.Children);
                result.Add(Joined(joined));
            }
            return result;
        }

        /// <summary>
        /// The module with the openings of each child module joined into one, at the place of the
        /// first and with their contents in manifest order, all the way down.
        /// </summary>
        private static ManifestEntry Joined(ManifestEntry module)
        {
            var copy = new ManifestEntry { Kind = module.Kind, Name = module.Name, Path = module.Path, Line = module.Line };
            var byName = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
            foreach (var child in module.Children)
            {
                if (child.Kind != ManifestEntryKind.Module) { copy.Children.Add(child); continue; }
                if (!byName.TryGetValue(child.Name, out var first))
                {
                    first = new ManifestEntry { Kind = child.Kind, Name = child.Name, Path = child.Path, Line = child.Line };
                    byName[child.Name] = first;
                    copy.Children.Add(first);
                }
                first.Children.AddRange(child.Children);
            }
            for (int i = 0; i < copy.Children.Count; i++)
                if (copy.Children[i].Kind == ManifestEntryKind.Module) copy.Children[i] = Joined(copy.Children[i]);
            return copy;
        }

        private static Dictionary<string, int> Ranks(Manifest m, List<string>? names)
        {
            var rank = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (string name in names ?? new List<string>())
            {
                string plain = Plain(m, name);
                if (!rank.ContainsKey(plain)) rank[plain] = rank.Count;
            }
            return rank;
        }

        /// <summary>The name an entry registers under at the root (a type's Lua name, a constructor's name).</summary>
        private static string LuaName(ManifestEntry e, Compilation c, IReadOnlyList<BridgedDelegate> delegates)
        {
            var sym = TypeNames.Resolve(c, e.Name) as INamedTypeSymbol;
            if (e.Kind == ManifestEntryKind.Delegate)
                return delegates.FirstOrDefault(d => SymbolEqualityComparer.Default.Equals(d.Symbol, sym))?.LuaName ?? e.Name;
            return e.LuaName ?? sym?.Name ?? e.Name;
        }

        private static string Plain(Manifest m, string name) =>
            m.Prefix.Length > 0 && name.Length > m.Prefix.Length && name.StartsWith(m.Prefix, StringComparison.Ordinal)
                ? name.Substring(m.Prefix.Length) : name;
    }
}
