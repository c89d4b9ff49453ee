using System;
using System.Collections.Generic;

namespace Lua.Generator
{
    /// <summary>One entry of the module tree, in registration order.</summary>
    internal sealed class ManifestEntry
    {
        public ManifestEntryKind Kind;
        /// <summary>Type name as written (module name for a module).</summary>
        public string Name = "";
        /// <summary>Registered Lua name when it differs from the derived one (build prefix, generic).</summary>
        public string? LuaName;
        /// <summary>Registered only as a base of other types: left out of the alias chunk.</summary>
        public bool BaseOnly;
        /// <summary>Further names under which the same class table is put into its module.</summary>
        public List<string> Also = new List<string>();
        /// <summary>Member names kept out of the unit.</summary>
        public HashSet<string> Skip = new HashSet<string>(StringComparer.Ordinal);
        /// <summary>
        /// Registration order of the function entries when declaration order cannot give it (members
        /// spread over partial files): listed names first, in this order; unlisted methods follow in
        /// declaration order. A listed name that matches no bound function is an error.
        /// </summary>
        public List<string> Order = new List<string>();
        /// <summary>Manifest line of each <see cref="Order"/> name.</summary>
        public List<int> OrderLines = new List<int>();
        /// <summary>Methods registered under another name than their own: C# name → Lua name, with its manifest line.</summary>
        public Dictionary<string, (string LuaName, int Line)> Renames = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        public List<ManifestEntry> Children = new List<ManifestEntry>();
        /// <summary>Manifest file and line of the entry (the line of its skip list too).</summary>
        public string Path = "";
        public int Line;
    }

    internal enum ManifestEntryKind { Module, Class, Static, Enum, Delegate }

    internal sealed class ManifestDelegate
    {
        public string Name = "";
        public string? LuaName;
        public int Line;
    }

    /// <summary>
    /// The binding manifest: what the declarations of the bound types cannot say. It is a line
    /// format: one directive per line, "#" starts a comment, indentation is free.
    /// <code>
    /// namespace Game.Bindings          namespace of the generated registry, bridge and units
    /// prefix Korvane_                  build prefix the alias chunk strips
    /// scripted-behaviour Engine.X      engine types the pattern treats specially (optional)
    /// scene-object Engine.Y         (default Engine.SceneObject)
    /// delegates                        bridged delegate types in installation order
    ///   System.Action&lt;int&gt;
    ///   Game.CSFunction as Korvane_CSFunction
    /// end
    /// root-order                       root registrations of the whole namespace, in this order
    ///   Korvane_Foo Bar                (names with or without the prefix, several a line)
    /// end
    /// module-order                     the root's child modules of the whole namespace, in this order
    ///   Engine System Game.Sub         (a dotted name: an opening that holds only that path)
    /// end
    /// module                           root module (no name); "module Name" opens a child
    ///   class Game.Foo                 also: static, enum, delegate (constructor placement)
    ///   class Game.Bar as Korvane_Bar  registered name
    ///   class Game.Base base-only      registered, but not named by the alias chunk
    ///   class Game.Two also Other      the same class table also under the name Other
    ///   class Game.Baz skip M1 M2      members kept out of the unit
    ///     order M2 M1                  function order of the class above (repeatable)
    ///     rename M3 OnThing            the method M3 registered as OnThing
    /// end
    /// </code>
    /// </summary>
    internal sealed class Manifest
    {
        public string Path = "";
        public string Namespace = "";
        public string Prefix = "";
        public string? ScriptedBehaviour;
        public string? SceneObject = "Engine.SceneObject";
        public string EngineObject = "Engine.EngineObject";
        public List<ManifestDelegate> Delegates = new List<ManifestDelegate>();
        public List<ManifestEntry> Modules = new List<ManifestEntry>();
        /// <summary>
        /// The root module's registration order across every manifest of the namespace: names of
        /// root types, then of root delegate constructors; null when the manifest gives none.
        /// </summary>
        public List<string>? RootOrder;
        /// <summary>Manifest line of each <see cref="RootOrder"/> name.</summary>
        public List<int> RootOrderLines = new List<int>();
        /// <summary>Manifest that gave <see cref="RootOrder"/> or <see cref="ModuleOrder"/>.</summary>
        public string RootOrderPath = "";
        /// <summary>
        /// The order of the root module's child modules across every manifest of the namespace:
        /// module names, or dotted paths for an opening that holds nothing but that path; null when
        /// the manifest gives none. It belongs to the root order: both come from one manifest.
        /// </summary>
        public List<string>? ModuleOrder;
        /// <summary>Manifest line of each <see cref="ModuleOrder"/> name.</summary>
        public List<int> ModuleOrderLines = new List<int>();

        /// <summary>True when the manifest orders the root module (its types or its child modules).</summary>
        public bool OrdersRoot => RootOrder != null || ModuleOrder != null;
        public List<(int Line, string Message)> Errors = new List<(int, string)>();

        /// <summary>
        /// One manifest from several of the same namespace: settings from the first file that
        /// gives them, delegate lists and module trees one after the other.
        /// </summary>
        public static Manifest Merge(List<Manifest> parts)
        {
            if (parts.Count == 1) return parts[0];
            var m = new Manifest { Path = parts[0].Path, Namespace = parts[0].Namespace };
            foreach (var p in parts)
            {
                if (m.Prefix.Length == 0) m.Prefix = p.Prefix;
                m.ScriptedBehaviour ??= p.ScriptedBehaviour;
                if (p.SceneObject != "Engine.SceneObject") m.SceneObject = p.SceneObject;
                if (p.EngineObject != "Engine.EngineObject") m.EngineObject = p.EngineObject;
                m.Delegates.AddRange(p.Delegates);
                m.Modules.AddRange(p.Modules);
                if (!m.OrdersRoot && p.OrdersRoot)
                {
                    m.RootOrder = p.RootOrder;
                    m.RootOrderLines = p.RootOrderLines;
                    m.ModuleOrder = p.ModuleOrder;
                    m.ModuleOrderLines = p.ModuleOrderLines;
                    m.RootOrderPath = p.RootOrderPath;
                }
            }
            return m;
        }

        public static Manifest Parse(string path, string text)
        {
            var m = new Manifest { Path = path };
            var stack = new Stack<ManifestEntry>();
            bool inDelegates = false;
            // the order list being read (root-order or module-order), with its lines
            List<string>? inList = null;
            List<int>? inListLines = null;
            string listName = "";
            string[] lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                int lineNo = i + 1;
                string line = lines[i];
                int hash = line.IndexOf('#');
                if (hash >= 0) line = line.Substring(0, hash);
                line = line.Trim();
                if (line.Length == 0) continue;
                List<string> words = SplitWords(line);
                string head = words[0];

                if (inList != null)
                {
                    if (head == "end" && words.Count == 1) { inList = null; continue; }
                    foreach (string name in words)
                    {
                        inList.Add(name);
                        inListLines!.Add(lineNo);
                    }
                    continue;
                }

                if (inDelegates)
                {
                    if (head == "end" && words.Count == 1) { inDelegates = false; continue; }
                    var d = new ManifestDelegate { Name = head, Line = lineNo };
                    if (words.Count == 3 && words[1] == "as") d.LuaName = words[2];
                    else if (words.Count != 1) { m.Errors.Add((lineNo, "expected 'TYPE' or 'TYPE as NAME' in the delegates list")); continue; }
                    m.Delegates.Add(d);
                    continue;
                }

                switch (head)
                {
                    case "namespace" when words.Count == 2 && stack.Count == 0: m.Namespace = words[1]; continue;
                    case "prefix" when words.Count == 2 && stack.Count == 0: m.Prefix = words[1]; continue;
                    case "scripted-behaviour" when words.Count == 2 && stack.Count == 0: m.ScriptedBehaviour = words[1]; continue;
                    case "scene-object" when words.Count == 2 && stack.Count == 0: m.SceneObject = words[1]; continue;
                    case "engine-object" when words.Count == 2 && stack.Count == 0: m.EngineObject = words[1]; continue;
                    case "delegates" when words.Count == 1 && stack.Count == 0: inDelegates = true; continue;
                    case "root-order" when words.Count == 1 && stack.Count == 0:
                    case "module-order" when words.Count == 1 && stack.Count == 0:
                    {
                        bool modules = head == "module-order";
                        listName = head;
                        m.RootOrderPath = path;
                        if ((modules ? m.ModuleOrder : m.RootOrder) != null)
                        {
                            m.Errors.Add((lineNo, $"a second '{head}' list in one manifest"));
                            inList = new List<string>();
                            inListLines = new List<int>();
                        }
                        else if (modules) { inList = m.ModuleOrder = new List<string>(); inListLines = m.ModuleOrderLines; }
                        else { inList = m.RootOrder = new List<string>(); inListLines = m.RootOrderLines; }
                        continue;
                    }
                    case "module":
                    {
                        if (words.Count > 2) { m.Errors.Add((lineNo, "expected 'module' or 'module NAME'")); continue; }
                        var e = new ManifestEntry { Kind = ManifestEntryKind.Module, Name = words.Count == 2 ? words[1] : "", Path = path, Line = lineNo };
                        if (stack.Count == 0) m.Modules.Add(e);
                        else stack.Peek().Children.Add(e);
                        stack.Push(e);
                        continue;
                    }
                    case "order":
                    {
                        var kids = stack.Count == 0 ? null : stack.Peek().Children;
                        var owner = kids is { Count: > 0 } ? kids[kids.Count - 1] : null;
                        if (owner is null || (owner.Kind != ManifestEntryKind.Class && owner.Kind != ManifestEntryKind.Static))
                        {
                            m.Errors.Add((lineNo, "'order' must follow a 'class' or 'static' line"));
                            continue;
                        }
                        for (int w = 1; w < words.Count; w++)
                        {
                            owner.Order.Add(words[w]);
                            owner.OrderLines.Add(lineNo);
                        }
                        continue;
                    }
                    case "rename":
                    {
                        var kids = stack.Count == 0 ? null : stack.Peek().Children;
                        var owner = kids is { Count: > 0 } ? kids[kids.Count - 1] : null;
                        if (owner is null || (owner.Kind != ManifestEntryKind.Class && owner.Kind != ManifestEntryKind.Static))
                            m.Errors.Add((lineNo, "'rename' must follow a 'class' or 'static' line"));
                        else if (words.Count != 3) m.Errors.Add((lineNo, "expected 'rename METHOD LUANAME'"));
                        else owner.Renames[words[1]] = (words[2], lineNo);
                        continue;
                    }
                    case "end" when words.Count == 1:
                        if (stack.Count == 0) m.Errors.Add((lineNo, "'end' without an open module"));
                        else stack.Pop();
                        continue;
                    case "class":
                    case "static":
                    case "enum":
                    case "delegate":
                    {
                        if (stack.Count == 0) { m.Errors.Add((lineNo, $"'{head}' outside a module")); continue; }
                        if (words.Count < 2) { m.Errors.Add((lineNo, $"'{head}' needs a type name")); continue; }
                        var e = new ManifestEntry
                        {
                            Kind = head == "class" ? ManifestEntryKind.Class
                                : head == "static" ? ManifestEntryKind.Static
                                : head == "enum" ? ManifestEntryKind.Enum : ManifestEntryKind.Delegate,
                            Name = words[1],
                            Path = path,
                            Line = lineNo,
                        };
                        bool ok = true;
                        for (int w = 2; w < words.Count; w++)
                        {
                            if (words[w] == "as" && w + 1 < words.Count) e.LuaName = words[++w];
                            else if (words[w] == "base-only") e.BaseOnly = true;
                            else if (words[w] == "also" && w + 1 < words.Count && head == "class") e.Also.Add(words[++w]);
                            else if (words[w] == "skip")
                            {
                                for (w++; w < words.Count; w++) e.Skip.Add(words[w]);
                            }
                            else { ok = false; m.Errors.Add((lineNo, $"unknown option '{words[w]}'")); break; }
                        }
                        if (ok) stack.Peek().Children.Add(e);
                        continue;
                    }
                    default:
                        m.Errors.Add((lineNo, $"unknown directive '{line}'"));
                        continue;
                }
            }
            if (inDelegates) m.Errors.Add((lines.Length, "the delegates list is not closed with 'end'"));
            if (inList != null) m.Errors.Add((lines.Length, $"the {listName} list is not closed with 'end'"));
            if (stack.Count != 0) m.Errors.Add((lines.Length, "a module is not closed with 'end'"));
            return m;
        }

        /// <summary>Splits on blanks, keeping generic argument lists ("Action&lt;int, string&gt;") whole.</summary>
        private static List<string> SplitWords(string line)
        {
            var words = new List<string>();
            int depth = 0, start = -1;
            for (int i = 0; i <= line.Length; i++)
            {
                char c = i < line.Length ? line[i] : ' ';
                if (c == '<') depth++;
                else if (c == '>') depth--;
                bool blank = c == ' ' || c == '\t' || c == '\r';
                if (blank && depth <= 0)
                {
                    if (start >= 0) { words.Add(line.Substring(start, i - start)); start = -1; }
                }
                else if (start < 0) start = i;
            }
            return words;
        }
    }
}
