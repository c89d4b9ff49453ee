/*
 * Compiles a small C# source in memory, runs the binding generator on it with manifests given as
 * text, and checks both what the generator reports and the C# it adds. Run returns the generator's
 * own diagnostics and the compilation with the generated trees; tests that expect usable output
 * also ask that compilation for errors, since a generator can finish without complaint and still
 * write code that does not compile. Generated text is found by file name and compared as strings,
 * often by position, because the order of registration is part of what is tested.
 */
using System.Collections.Immutable;
using Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Lua.Tests.Binding;

/// <summary>The generator run on small compilations: its diagnostics and the alias chunk it writes.</summary>
public sealed class GeneratorTests
{
    /// <summary>
    /// Holds a manifest in memory. No file is read at the path, but it matters: its file name
    /// appears in messages, its full form in locations, and manifests are ordered by it.
    /// </summary>
    private sealed class Manifest(string text, string path = "/x/Test.luabind") : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    private static (ImmutableArray<Diagnostic> Generator, Compilation Output) Run(string source, string manifest) =>
        Run(source, new Manifest(manifest));

    /// <summary>
    /// Manifests reach the generator as additional files, and the order given here need not be the
    /// order it handles them in. Callers that care about compile errors must query Output, as
    /// Generator holds only what the generator itself reported.
    /// </summary>
    private static (ImmutableArray<Diagnostic> Generator, Compilation Output) Run(string source, params AdditionalText[] manifests)
    {
        var refs = new List<MetadataReference>();
        // The runtime lists its own assemblies under this key, joined by the platform's path
        // separator; without them not even the basic types would resolve.
        foreach (var path in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(System.IO.Path.PathSeparator))
            refs.Add(MetadataReference.CreateFromFile(path));
        // The generated wrappers use types of the Lua and engine assemblies, so both must be
        // referenced for the output to compile.
        refs.Add(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location));
        refs.Add(MetadataReference.CreateFromFile(typeof(Engine.EngineObject).Assembly.Location));
        var compilation = CSharpCompilation.Create("T", new[] { CSharpSyntaxTree.ParseText(source) }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() },
            manifests);
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output);
    }

    /// <summary>
    /// Each type serves a case. Unbridged stays out of the delegates lists; the N overloads differ
    /// only in number type, which Lua cannot tell apart; the S overloads take a string or a
    /// function, which it can; the records bring members the compiler writes. Korvane_B carries the
    /// prefix that the alias chunk removes.
    /// </summary>
    private const string Source = """
        namespace T
        {
            public delegate void Unbridged(int x);
            public delegate void Bridged();
            public class A
            {
                public void Takes(Unbridged u) { }
                public void N(int a) { }
                public void N(float a) { }
                public void S(string a) { }
                public void S(Bridged b) { }
                public Bridged? Field;
            }
            public class Korvane_B { }
            public record R(int X, string Y);
            public record struct P(float A);
        }
        """;

    [Fact]
    public void UnbridgedDelegatesAndIndistinctOverloadsAreReported()
    {
        var (diagnostics, output) = Run(Source, "delegates\n T.Bridged\nend\nmodule\n module T\n  class T.A\n  class T.R\n  class T.P\n end\nend\n");
        Assert.Contains(diagnostics, d => d.Id == "LB003" && d.GetMessage().Contains("T.A.Takes"));
        Assert.Contains(diagnostics, d => d.Id == "LB004" && d.GetMessage().Contains("T.A.N"));
        Assert.DoesNotContain(diagnostics, d => d.Id == "LB004" && d.GetMessage().Contains("T.A.S"));
        // The reported members must not spoil the output: the remaining bindings, those of the two
        // records included, still have to compile.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Theory]
    [InlineData("module\n class T.Missing\nend\n", "LB002")]
    [InlineData("module\n class T.A\n", "LB001")]
    [InlineData("module\n delegate T.Bridged\nend\n", "LB005")]
    [InlineData("module\n enum T.A\nend\n", "LB006")]
    [InlineData("frobnicate\n", "LB001")]
    public void ManifestMistakesAreErrors(string manifest, string id)
    {
        // The cases in order: a type that does not exist, a module without its end, a delegate
        // missing from the delegates list, a class declared as an enum, and an unknown directive.
        // Syntax faults share LB001. Contains asks for one match, so other diagnostics may come
        // along.
        var (diagnostics, _) = Run(Source, manifest);
        Assert.Contains(diagnostics, d => d.Id == id && d.Severity == DiagnosticSeverity.Error);
    }

    [Fact]
    public void AliasChunkRenamesPrefixedTypesAndNamesTheRest()
    {
        const string manifest = """
            namespace G
            prefix Korvane_
            delegates
              T.Bridged
            end
            module
              module T
                class T.A skip Takes N
                class T.Korvane_B
              end
            end
            """;
        var (diagnostics, output) = Run(Source, manifest);
        Assert.Empty(diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
        var tree = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("LuaBinder.g.cs"));
        string text = tree.ToString();
        // The chunk sits in the binder as an escaped string literal, so the backslashes are
        // matched as characters. Korvane_B is first copied to T.B and then cleared; in the
        // opposite order the type would be lost.
        string chunk = "\\r\\n\\t\\tT.A = T.A\\r\\n\\t\\tT = T or {}\\r\\n\\t\\tT.B = T.Korvane_B\\r\\n\\t\\tT.Korvane_B = nil\\r\\n\\t";
        Assert.Contains(chunk, text);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void AlsoPutsTheClassUnderASecondNameAndTheAliasChunkNamesBoth()
    {
        const string manifest = "delegates\n T.Bridged\nend\nmodule\n module T\n  class T.A also Other skip Takes N\n  class T.R\n end\nend\n";
        var (diagnostics, output) = Run(Source, manifest);
        Assert.Empty(diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
        string binder = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("LuaBinder.g.cs")).ToString();
        int register = binder.IndexOf("T_AWrap.Register(L);", StringComparison.Ordinal);
        int alias = binder.IndexOf("L.RegAlias(\"A\", \"Other\");", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so these comparisons prove presence as well as order:
        // the alias has to follow the registration of A, which it refers to, and come before that
        // of R.
        Assert.True(register > 0 && alias > register && alias < binder.IndexOf("T_RWrap.Register(L);", StringComparison.Ordinal));
        Assert.Contains("\\t\\tT.A = T.A\\r\\n\\t\\tT.Other = T.Other\\r\\n\\t\\tT.R = T.R", binder);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        var (misplaced, _) = Run(Source, "delegates\n T.Bridged\nend\nmodule\n delegate T.Bridged also X\nend\n");
        Assert.Contains(misplaced, d => d.Id == "LB001");
    }

    [Fact]
    public void RenameRegistersAMethodUnderTheGivenName()
    {
        // The order line uses Says, the name given by the rename, so order names are matched
        // against the names after renaming.
        const string manifest = "delegates\n T.Bridged\nend\nmodule\n module T\n  class T.A skip Takes\n   rename S Says\n   order N Says\n end\nend\n";
        var (diagnostics, output) = Run(Source, manifest);
        Assert.Empty(diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
        string unit = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("T_AWrap.g.cs")).ToString();
        Assert.Contains("RegisteredFunctions = { \"N\", \"Says\",", unit);
        Assert.DoesNotContain("RegFunction(\"S\"", unit);
        Assert.Contains("invalid arguments to method: T.A.Says", unit);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void OrderLineSetsTheFunctionOrderOfTheClassAbove()
    {
        const string manifest = "delegates\n T.Bridged\nend\nmodule\n module T\n  class T.A skip Takes\n   order S N\n end\nend\n";
        var (diagnostics, output) = Run(Source, manifest);
        Assert.Empty(diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
        string unit = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("T_AWrap.g.cs")).ToString();
        int s = unit.IndexOf("RegFunction(\"S\"", StringComparison.Ordinal), n = unit.IndexOf("RegFunction(\"N\"", StringComparison.Ordinal);
        // The source declares N before S, so finding S first shows the order line at work.
        Assert.True(s > 0 && n > s, "S is registered before N");

        // With no class above it, an order line has nothing to apply to and counts as a syntax
        // error.
        var (misplaced, _) = Run(Source, "module\n order S\nend\n");
        Assert.Contains(misplaced, d => d.Id == "LB001");
    }

    /// <summary>Manifests (after a three-line delegates list) naming what the declarations do not have, and the error.</summary>
    [Theory]
    [InlineData("module\n module T\n  class T.A skip Takes Field\n   order S\n   order Gone N\n end\nend\n",
        "Test.luabind(8): the 'order' name 'Gone' matches no bound function of 'T.A'")]
    [InlineData("module\n module T\n  class T.A skip Takes Vanished\n end\nend\n",
        "Test.luabind(6): the 'skip' name 'Vanished' matches no member of 'T.A'")]
    [InlineData("module\n module T\n  class T.A skip Takes\n   order Field\n end\nend\n",
        "Test.luabind(7): the 'order' name 'Field' matches no bound function of 'T.A'")]
    [InlineData("module\n module T\n  class T.A skip Takes\n   rename Gone X\n end\nend\n",
        "Test.luabind(7): the 'rename' name 'Gone' matches no bound function of 'T.A'")]
    public void ManifestNamesThatMatchNoMemberFailTheBuild(string manifest, string message)
    {
        var (diagnostics, _) = Run(Source, "delegates\n T.Bridged\nend\n" + manifest);
        var d = Assert.Single(diagnostics, d => d.Id == "LB008");
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Equal(message, d.GetMessage());
        Assert.Equal("/x/Test.luabind", d.Location.GetLineSpan().Path);
        // "Test.luabind(" has 13 characters, so the slice from 13 to the closing parenthesis is
        // the line number. Locations count lines from 0, hence the + 1.
        Assert.Equal(int.Parse(message[13..message.IndexOf(')')]), d.Location.GetLineSpan().StartLinePosition.Line + 1);
    }

    [Fact]
    public void ManifestsOfOneNamespaceFormOneRegistryInPathOrder()
    {
        // Second is passed before First, yet its path sorts later, so R must be registered ahead
        // of Korvane_B. The prefix stands only in Second and the delegates list only in First, and
        // one G registry is made from both; H gets a binder of its own.
        var (diagnostics, output) = Run(Source,
            new Manifest("namespace G\nprefix Korvane_\nmodule\n module T\n  class T.Korvane_B\n end\nend\n", "/x/b/Second.luabind"),
            new Manifest("namespace G\ndelegates\n T.Bridged\nend\nmodule\n module T\n  class T.R\n end\nend\n", "/x/a/First.luabind"),
            new Manifest("namespace H\nmodule\n class T.R\nend\n", "/x/c/Other.luabind"));
        Assert.Empty(diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        string binder = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("G.LuaBinder.g.cs")).ToString();
        Assert.True(binder.IndexOf("T_RWrap.Register", StringComparison.Ordinal) < binder.IndexOf("T_Korvane_BWrap.Register", StringComparison.Ordinal));
        Assert.Contains("T.B = T.Korvane_B", binder);
        Assert.Single(output.SyntaxTrees, t => t.FilePath.EndsWith("H.LuaBinder.g.cs"));
    }

    /// <summary>
    /// Single throws unless exactly one generated file ends with the name, so a namespace split
    /// over two binders fails here as well.
    /// </summary>
    private static string Binder(Compilation output, string name = "G.LuaBinder.g.cs") =>
        output.SyntaxTrees.Single(t => t.FilePath.EndsWith(name, StringComparison.Ordinal)).ToString();

    [Fact]
    public void RootOrderInterleavesTheRootTypesOfAllManifests()
    {
        // The list sits in the second manifest, names B without its prefix and A with one, lists a
        // type nobody binds and the root constructor; R is not listed and follows the listed types.
        var (diagnostics, output) = Run(Source,
            new Manifest("namespace G\ndelegates\n T.Bridged\nend\nmodule\n class T.A skip Takes N\n class T.R\n module T\n  class T.P\n end\n delegate T.Bridged\nend\n", "/x/a/First.luabind"),
            new Manifest("namespace G\nprefix Korvane_\nroot-order\n Bridged Nobody B\n Korvane_A\nend\nmodule\n class T.Korvane_B\nend\n", "/x/b/Second.luabind"));
        // No diagnostic at all may appear: the unmatched name Nobody is tolerated in the list, and
        // Takes and N are skipped because they would be reported otherwise.
        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        string binder = Binder(output);
        string[] steps = ["BeginModule(null)", "T_Korvane_BWrap.Register", "T_AWrap.Register", "T_RWrap.Register",
            "RegFunction(\"Bridged\"", "BeginModule(\"T\")", "T_PWrap.Register", "EndModule", "EndModule"];
        // Each step is looked up by its first occurrence, and equality with the sorted copy means
        // the steps stand in the listed order. Bridged comes first in the root-order list, yet its
        // constructor is registered after the root types.
        var at = steps.Select(s => binder.IndexOf(s, StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        // Both manifests have root contents, but with a root order they share a single opening of
        // the root.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(binder, @"BeginModule\(null\)"));
        // the alias chunk names the types in the registry's order
        Assert.Contains("\\t\\tB = Korvane_B\\r\\n\\t\\tKorvane_B = nil\\r\\n\\t\\tA = A\\r\\n\\t\\tR = R\\r\\n\\t\\tT.P = T.P", binder);
    }

    /// <summary>The registry's steps in short form: "+Name" opens, "-" closes, a unit name registers.</summary>
    private static List<string> Steps(string binder) =>
        binder.Split('\n').Select(l => l.Trim())
            .SkipWhile(l => !l.StartsWith("float t = ", StringComparison.Ordinal)).Skip(1)
            .TakeWhile(l => !l.StartsWith("B.LogInfo", StringComparison.Ordinal))
            .Select(l => l == "L.BeginModule(null);" ? "+"
                : l.StartsWith("L.BeginModule(\"", StringComparison.Ordinal) ? "+" + l["L.BeginModule(\"".Length..^3]
                : l == "L.EndModule();" ? "-"
                : l["global::G.".Length..l.IndexOf("Wrap.Register", StringComparison.Ordinal)])
            .ToList();

    [Fact]
    public void ModuleOrderPlacesTheRootsChildModulesAndOpensEachOnce()
    {
        // The list names T (opened in both manifests: one opening, First's part first, and its
        // child U opened once at the first U's place), the nested-type module A by its prefixed
        // name, the path T.Sub (an opening of T that holds only Sub, placed apart from T) and a
        // module nobody opens; Late is unlisted and comes last.
        var (diagnostics, output) = Run(Source,
            new Manifest("namespace G\nmodule\n class T.A skip Takes N S Field\n module Late\n  class T.R\n end\n module T\n  module U\n   class T.P\n  end\n  class T.P\n end\nend\n", "/x/a/First.luabind"),
            new Manifest("namespace G\nprefix Korvane_\nmodule-order\n T Korvane_A\n T.Sub Nobody\nend\nmodule\n class T.Korvane_B\n module T\n  module Sub\n   class T.R\n  end\n end\n" +
                         " module A\n  class T.R\n end\n module T\n  class T.R\n  module U\n   class T.R\n  end\n end\nend\n", "/x/b/Second.luabind"));
        // These manifests have no delegates list, so the members of A that use delegates are
        // skipped, and N for its overloads; otherwise reports would appear here.
        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // Root types come before the child modules. Inside T, U opens once with P from First and R
        // from Second, then T's own P and R follow. T opens a second time just for Sub, and the
        // last "-" closes the root.
        Assert.Equal(["+", "T_A", "T_Korvane_B", "+T", "+U", "T_P", "T_R", "-", "T_P", "T_R", "-", "+A", "T_R", "-", "+T", "+Sub", "T_R", "-", "-",
            "+Late", "T_R", "-", "-"], Steps(Binder(output)));
    }

    [Fact]
    public void WithoutARootOrderEachManifestKeepsItsOwnRootOpening()
    {
        var (_, output) = Run(Source,
            new Manifest("namespace G\nmodule\n class T.R\nend\n", "/x/a/First.luabind"),
            new Manifest("namespace G\nmodule\n class T.P\nend\n", "/x/b/Second.luabind"));
        string binder = Binder(output);
        // Without a list the root is not merged: it is opened once for R from the first manifest
        // and again for P from the second.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(binder, @"BeginModule\(null\)").Count);
        Assert.True(binder.IndexOf("T_RWrap.Register", StringComparison.Ordinal) < binder.IndexOf("T_PWrap.Register", StringComparison.Ordinal));
    }

    /// <summary>Manifests with a faulty root order, the diagnostic and its message.</summary>
    [Theory]
    [InlineData("namespace G\nprefix Korvane_\nroot-order\n A R\n Korvane_R\nend\nmodule\n class T.R\nend\n", null, "LB009",
        "Test.luabind(5): the root order lists 'Korvane_R' again (first on line 4)")]
    [InlineData("namespace G\nroot-order\n R\nend\nmodule\n class T.R\nend\n", "namespace G\nroot-order\n P\nend\nmodule\n class T.P\nend\n", "LB010",
        "Other.luabind: a second root order for the namespace 'G', which has one in Test.luabind")]
    [InlineData("namespace G\nmodule-order\n T\n Sub T\nend\nmodule\n class T.R\nend\n", null, "LB009",
        "Test.luabind(4): the module order lists 'T' again (first on line 3)")]
    [InlineData("namespace G\nroot-order\n R\nend\nmodule\n class T.R\nend\n", "namespace G\nmodule-order\n T\nend\nmodule\n class T.P\nend\n", "LB010",
        "Other.luabind: a second root order for the namespace 'G', which has one in Test.luabind")]
    [InlineData("root-order\n R\n", null, "LB001", "Test.luabind(3): the root-order list is not closed with 'end'")]
    [InlineData("module-order\n R\n", null, "LB001", "Test.luabind(3): the module-order list is not closed with 'end'")]
    [InlineData("root-order\nend\nroot-order\nend\n", null, "LB001", "Test.luabind(3): a second 'root-order' list in one manifest")]
    [InlineData("module\n root-order\nend\n", null, "LB001", "Test.luabind(2): unknown directive 'root-order'")]
    public void RootOrderMistakesAreErrors(string manifest, string? other, string id, string message)
    {
        var files = new List<AdditionalText> { new Manifest(manifest) };
        // This path sorts after the first manifest's, so the duplicate is blamed on Other. A root
        // order and a module order count together for LB010: having one in each manifest of a
        // namespace is refused just like two root orders.
        if (other != null) files.Add(new Manifest(other, "/x/y/Other.luabind"));
        var (diagnostics, _) = Run(Source, files.ToArray());
        var d = Assert.Single(diagnostics, d => d.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Equal(message, d.GetMessage());
    }
}
