/*
 * Guards the docs folder against drift by comparing its files with what the code yields at test
 * time. One test compares generated text character for character; the other compares the table in
 * authoring.md with the members recorded in TryCatch.Records, which the fixture's start-up must
 * have filled first.
 */
using System.Text.RegularExpressions;
using Velmora.Framework.Bindings;

namespace Velmora.Tests.Framework;

/// <summary>The author's documentation says what the code does: its generated references are current, its hand-written tables complete.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class AuthorDocsTests : ScriptHostFixture
{
    private static string DocsFolder() => Path.Combine(Path.GetDirectoryName(HallDemoTests.ContentFolder())!, "docs");

    [Fact]
    public void The_generated_references_in_docs_are_what_the_code_generates_now()
    {
        foreach (var (file, text) in Docs.Generated.Files())
        {
            var path = Path.Combine(DocsFolder(), file);
            Assert.True(File.Exists(path), $"docs/{file} is missing: run `dotnet run --project tools/Docs`");
            Assert.True(File.ReadAllText(path) == text, $"docs/{file} is stale: run `dotnet run --project tools/Docs` and commit it");
        }
    }

    [Fact]
    public void The_hand_written_members_the_guide_lists_are_exactly_those_the_manual_binder_adds()
    {
        // The fixture's state ran the manual binder as start-up does.
        var added = TryCatch.Records.Select(r => $"{r.type!.FullName}.{r.name}").ToHashSet();
        var guide = File.ReadAllText(Path.Combine(DocsFolder(), "authoring.md"));
        // Both markers must stay in the guide: IndexOf gives -1 for a missing one, and the slice
        // then throws.
        var section = guide[guide.IndexOf("<!-- manual members -->", StringComparison.Ordinal)..guide.IndexOf("<!-- end of manual members -->", StringComparison.Ordinal)];
        // Only rows whose first cell starts with Engine and whose two cells are in backticks
        // count; headings and separators fall through.
        var listed = Regex.Matches(section, @"^\| `(Engine[\w.]*)` \| `(\w+)` \|", RegexOptions.Multiline)
            .Select(m => $"{m.Groups[1].Value}.{m.Groups[2].Value}").ToHashSet();
        Assert.Equal(added.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }
}
