/*
 * Checks LuaFileUtils on real files, calling it both directly and through Lua. The constructor
 * creates the working folder Dir, and Put writes the input files and returns their paths. An
 * operation that fails answers with a sentinel such as false, null or an empty list and logs a
 * line, which Failures collects, while ListText flattens returned lists for comparison. Archives
 * are checked against the gzip, zip and unzip command-line tools, so these must be installed.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace Velmora.Tests.Framework;

/// <summary>The scripts' guarded file API: guards, sentinels with one error line, line readers and archives.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class LuaFileUtilsTests : ScriptHostFixture
{
    private string Dir => Root + "/lfu";

    public LuaFileUtilsTests() => Directory.CreateDirectory(Dir);

    /// <summary>
    /// GetBytes adds no byte order mark, so a file holds exactly the bytes of its text and the
    /// sizes in the tests can be counted from the strings.
    /// </summary>
    private string Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders first, so a test can name a nested file such as r/sub/c.txt
    /// directly.
    /// </summary>
    private string Put(string relative, byte[] bytes)
    {
        string path = Dir + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Error lines of the file API (written at error level, without the toolbox's counter).</summary>
    private string[] Failures() => Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    /// <summary>A list object a Lua call returns, joined with "|".</summary>
    private string ListText(string luaCall) => string.Join('|', Assert.IsType<List<string>>(Eval(luaCall)));

    [Fact]
    public void GuardsAnswerMissingInputsWithoutALine()
    {
        // The chain of or gives false only if none of the calls answers true.
        Assert.Equal(false, Eval("LuaFileUtils.Exists(nil) or LuaFileUtils.Exists('') or LuaFileUtils.DirectoryExists('')"));
        // A folder is not a file, so it gets the same -1 as a missing one.
        Assert.Equal(-1L, LuaFileUtils.GetFileSize(Dir));
        Assert.Equal(-1.0, LuaFileUtils.GetLastWriteTimeUnix(Dir + "/none"));
        Assert.Equal(0L, LuaFileUtils.GetDirectorySize(Dir + "/none"));
        Assert.Null(LuaFileUtils.ReadAllText(Dir + "/none"));
        Assert.Null(LuaFileUtils.ReadAllBytes(Dir + "/none"));
        Assert.False(LuaFileUtils.WriteAllBytes(Dir + "/x.bin", null));
        Assert.False(LuaFileUtils.DeleteFile(Dir + "/none"));
        Assert.False(LuaFileUtils.CreateDirectory(""));
        Assert.False(LuaFileUtils.DeleteDirectory(Dir + "/none"));
        Assert.False(LuaFileUtils.ClearDirectory(Dir + "/none"));
        Assert.False(LuaFileUtils.MoveFile(Dir + "/none", Dir + "/b"));
        Assert.False(LuaFileUtils.CopyFile(Dir + "/none", Dir + "/b"));
        Assert.Empty(LuaFileUtils.GetFileNamesInDirectory(Dir + "/none"));
        Assert.Empty(LuaFileUtils.GetSubDirectoryNames(Dir + "/none"));
        Assert.Empty(LuaFileUtils.ReadLinesFromEnd(Dir + "/none", 3));
        Assert.Null(LuaFileUtils.GZipCompress([]));
        Assert.Null(LuaFileUtils.ReadLastLinesAndGZip(Dir + "/none", 3));
        Assert.False(LuaFileUtils.ExtractToDirectory(Dir + "/none.zip", Dir + "/out"));
        Assert.Null(LuaFileUtils.ExtractFileFromZip(Dir + "/none.zip", "a"));
        // A missing or empty input is an expected case, not a failure, so none of the calls above
        // may have logged an error.
        Assert.Empty(Failures());
    }

    [Fact]
    public void TextIsWrittenWithAMarkOnceAndReadWithoutIt()
    {
        // Neither deep nor new exists yet; WriteAllText has to create both.
        string path = Dir + "/deep/new/t.txt";
        Assert.Equal(true, Eval($"LuaFileUtils.WriteAllText('{path}', 'abc')"));
        // EF BB BF is the UTF-8 byte order mark, and 61 62 63 is abc.
        Assert.Equal("EFBBBF616263", Convert.ToHexString(File.ReadAllBytes(path)));
        Assert.Equal("abc", Eval($"LuaFileUtils.ReadAllText('{path}')"));
        Assert.True(LuaFileUtils.AppendText(path, "d"));
        // 3 bytes of mark, 3 of abc and 1 of d make 7, so appending to an existing file adds no
        // second mark.
        Assert.Equal(7L, LuaFileUtils.GetFileSize(path));
        string fresh = Dir + "/other/a.txt";
        Assert.True(LuaFileUtils.AppendText(fresh, "é"));
        // Appending to a file that does not exist starts it with the mark. With the two bytes of é
        // that makes 5.
        Assert.Equal("EFBBBFC3A9", Convert.ToHexString(File.ReadAllBytes(fresh)));
        Assert.Equal(5.0, Eval($"LuaFileUtils.GetFileSize('{fresh}')"));

        // Dividing by 1000.0 keeps the fraction of a second, and a minute of tolerance covers
        // clock and file-system differences.
        Assert.True(Math.Abs(LuaFileUtils.GetLastWriteTimeUnix(path) - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0) < 60);
        // 7 + 5 bytes from two nested folders, so the size includes subfolders.
        Assert.Equal(12L, LuaFileUtils.GetDirectorySize(Dir));
    }

    [Fact]
    public void FailuresWriteOneLineAndGiveTheSentinel()
    {
        Util.hasLog = false; // the file API's lines do not depend on the toolbox's switch
        Put("full/x.txt", "x");
        // The false asks for a deletion that is not recursive, which fails because the folder
        // still holds x.txt.
        Assert.Equal(false, Eval($"LuaFileUtils.DeleteDirectory('{Dir}/full', false)"));
        Put("b.txt", "b");
        // The destination exists, and neither a move nor a plain copy may replace it.
        Assert.False(LuaFileUtils.MoveFile(Dir + "/b.txt", Dir + "/full/x.txt"));
        Assert.Equal(false, Eval($"LuaFileUtils.CopyFile('{Dir}/b.txt', '{Dir}/full/x.txt')"));
        Assert.Null(LuaFileUtils.GZipDecompress("no gzip"u8.ToArray()));
        Assert.False(LuaFileUtils.WriteAllText(Dir + "/full", "a folder is in the way"));
        // Assert.Collection wants exactly these lines in the order of the calls, so a second line
        // for one failure would be caught too.
        Assert.Collection(Failures(),
            l => Assert.StartsWith("DeleteDirectory: ", l),
            l => Assert.StartsWith("MoveFile: ", l),
            l => Assert.StartsWith("CopyFile: ", l),
            l => Assert.StartsWith("GZipDecompress: ", l),
            l => Assert.StartsWith("WriteAllText: ", l));
        Assert.Equal("x", File.ReadAllText(Dir + "/full/x.txt"));

        Assert.True(LuaFileUtils.CopyFile(Dir + "/b.txt", Dir + "/full/x.txt", overwrite: true));
        Assert.Equal("b", File.ReadAllText(Dir + "/full/x.txt"));
        // The folder moved does not exist beforehand, so MoveFile must create it.
        Assert.True(LuaFileUtils.MoveFile(Dir + "/b.txt", Dir + "/moved/b.txt"));
        Assert.True(File.Exists(Dir + "/moved/b.txt"));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/tmp/..")]
    public void FolderDeletionRefusesTheRoot(string root)
    {
        // These calls are aimed at the real root, and the refusal is all that stops them from
        // deleting files. Take care when changing that check. '/tmp/..' names the root only once
        // it is resolved, so comparing the text with '/' would not be enough, while the message
        // quotes the path as it was given.
        Assert.False(LuaFileUtils.ClearDirectory(root));
        Assert.False(LuaFileUtils.DeleteDirectory(root));
        Assert.Collection(Failures(),
            l => Assert.Equal("ClearDirectory: ClearDirectory refuses the file-system root: " + root + " (Parameter 'path')", l),
            l => Assert.StartsWith("DeleteDirectory: DeleteDirectory refuses the file-system root", l));
        Assert.True(Directory.Exists("/tmp"));
    }

    [Fact]
    public void FoldersAndTheirListings()
    {
        Put("f/a.txt", "1"); Put("f/b.png", "22"); Put("f/sub/c.txt", "333");
        // The file system promises no order, so the names are sorted before they are compared.
        Assert.Equal("a.txt|b.png", Sort(ListText($"LuaFileUtils.GetFileNamesInDirectory('{Dir}/f')")));
        // The ? matches one character, so a.txt fits and b.png does not. The file c.txt stays out
        // because a listing does not go into subfolders.
        Assert.Equal("a.txt", ListText($"LuaFileUtils.GetFileNamesInDirectory('{Dir}/f', '*.t?t')"));
        Assert.Equal($"{Dir}/f/a.txt", ListText($"LuaFileUtils.GetFilePathsInDirectory('{Dir}/f', '*.txt')"));
        Assert.Equal("sub", ListText($"LuaFileUtils.GetSubDirectoryNames('{Dir}/f')"));
        // 1 + 2 + 3 bytes, including the file in sub.
        Assert.Equal(6L, LuaFileUtils.GetDirectorySize(Dir + "/f"));

        // Clearing removes files and subfolders but keeps the folder itself, whereas
        // DeleteDirectory below, without its second argument, removes a folder that still has
        // content.
        Assert.True(LuaFileUtils.ClearDirectory(Dir + "/f"));
        Assert.True(Directory.Exists(Dir + "/f"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Dir + "/f"));
        Put("f/sub/d.txt", "4");
        Assert.Equal(true, Eval($"LuaFileUtils.DeleteDirectory('{Dir}/f')"));
        Assert.False(Directory.Exists(Dir + "/f"));
        Assert.StartsWith("invalid arguments to method: LuaFileUtils.DeleteDirectory", Err("LuaFileUtils.DeleteDirectory", "'a', true, 1"));

        static string Sort(string joined) => string.Join('|', joined.Split('|').Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Reads a list object in Lua by its count, by index from 0 and as a Lua table, checks that the
    /// three agree and gives the items joined with "|".
    /// </summary>
    private const string ReadList = """
        function __readList(l)
          local t = l:ToTable()
          assert(type(t) == 'table' and #t == l.Count, 'count')
          for i = 0, l.Count - 1 do assert(l[i] == t[i + 1] and l:get_Item(i) == l[i], 'item ' .. i) end
          return table.concat(t, '|')
        end
        """;

    [Theory]
    [InlineData("GetFileNamesInDirectory('{0}/r', '*.txt')", "a.txt")]
    [InlineData("GetFileNamesInDirectory('{0}/none')", "")]
    [InlineData("GetFilePathsInDirectory('{0}/r', '*.txt')", "{0}/r/a.txt")]
    [InlineData("GetSubDirectoryNames('{0}/r')", "sub")]
    [InlineData("ReadLinesFromStart('{0}/r/a.txt')", "one|two||four")]
    [InlineData("ReadLinesFromStart('{0}/r/a.txt', 2)", "one|two")]
    [InlineData("ReadLinesFromEnd('{0}/r/a.txt', 2)", "two|four")]
    [InlineData("ReadLastBytesAsLines('{0}/r/a.txt', 11)", "two|four")]
    public void ListsOfTextsAreReadInLuaByCountIndexAndTable(string call, string items)
    {
        // a.txt has 13 bytes. Its last 11 begin at the e of 'one', and that cut line is dropped,
        // which leaves two and four. The readers from the end skip the blank line, while
        // ReadLinesFromStart keeps it.
        Put("r/a.txt", "one\ntwo\n\nfour"); Put("r/b.png", "x"); Put("r/sub/c.txt", "y");
        Lua.DoString(ReadList);
        // Both the call and the expected items may contain {0}, so both are filled in with Dir.
        Assert.Equal(string.Format(items, Dir), Eval($"__readList(LuaFileUtils.{string.Format(call, Dir)})"));
    }

    [Fact]
    public void AListObjectRefusesAnIndexOutsideItself()
    {
        // Two lines give the valid indexes 0 and 1, so 2 and -1 are the nearest ones outside. The
        // host's exception reaches the script as a Lua error.
        Put("r/a.txt", "one\ntwo");
        Lua.DoString($"lines = LuaFileUtils.ReadLinesFromStart('{Dir}/r/a.txt')");
        Assert.Equal("two", Eval("lines[1]"));
        Assert.Contains("Index was out of range", Err("function() return lines[2] end"));
        Assert.Contains("Index was out of range", Err("function() return lines[-1] end"));
        Assert.Equal("userdata", Eval("type(lines)"));
    }

    [Theory]
    [InlineData("GetFileNamesInDirectory", "../*.txt")]
    [InlineData("GetFilePathsInDirectory", "../*.txt")]
    [InlineData("GetFileNamesInDirectory", "sub/*.txt")]
    public void AListingPatternThatReachesOutsideTheFolderGivesAnEmptyList(string operation, string pattern)
    {
        // Following the patterns would lead to top.txt above the folder or low.txt below it. An
        // empty list alone could mean no match, so the logged line is checked as well.
        Put("p/top.txt", "1"); Put("p/inner/mid.txt", "2"); Put("p/inner/sub/low.txt", "3");
        Assert.Equal("", ListText($"LuaFileUtils.{operation}('{Dir}/p/inner', '{pattern}')"));
        Assert.StartsWith(operation + ": ", Assert.Single(Failures()));
    }

    /// <summary>
    /// A later part that starts with a slash replaces what came before it, a slash already there is
    /// not doubled, and no parts at all give an empty text.
    /// </summary>
    [Theory]
    [InlineData("'a', 'b', 'c'", "a/b/c")]
    [InlineData("'a', '/b'", "/b")]
    [InlineData("'a/', 'b'", "a/b")]
    [InlineData("", "")]
    public void CombinePathJoinsParts(string parts, string path) => Assert.Equal(path, Eval($"LuaFileUtils.CombinePath({parts})"));

    [Theory]
    [InlineData("/x/y/name.tar.gz", "name.tar.gz", "name.tar", ".gz", "/x/y")]
    [InlineData("name", "name", "name", "", "")]
    [InlineData("", "", "", "", "")]
    public void PathTexts(string path, string name, string bare, string extension, string folder)
    {
        // Only the last dot separates the extension, so name.tar.gz splits into name.tar and .gz.
        Assert.Equal(name, LuaFileUtils.GetFileName(path));
        Assert.Equal(bare, LuaFileUtils.GetFileNameWithoutExtension(path));
        Assert.Equal(extension, LuaFileUtils.GetExtension(path));
        Assert.Equal(folder, LuaFileUtils.GetDirectoryName(path));
        // The root has no parent and gives null, unlike a bare name, whose folder is an empty
        // text.
        Assert.Null(LuaFileUtils.GetDirectoryName("/"));
        Assert.NotEqual("no error", Err("LuaFileUtils.CombinePath", "'a', nil, 'c'"));
    }

    /// <summary>first, second and third, each followed by a line feed: 19 bytes.</summary>
    private const string ThreeLines = "first\nsecond\nthird\n";

    /// <summary>
    /// ThreeLines breaks after bytes 6, 13 and 19. The last 10 bytes begin inside 'second', so that
    /// piece is dropped and 'third' remains. The last 13 begin exactly at 'second', yet the first
    /// line is dropped all the same. A count of 100 exceeds the file, so nothing is cut off.
    /// </summary>
    [Theory]
    [InlineData(ThreeLines, "End", 5, "first|second|third")]
    [InlineData(ThreeLines, "End", 1, "third")]
    [InlineData(ThreeLines, "End", 0, "")]
    [InlineData(ThreeLines, "Bytes", 100, "first|second|third")]
    [InlineData(ThreeLines, "Bytes", 10, "third")]
    [InlineData(ThreeLines, "Bytes", 13, "third")]
    [InlineData(ThreeLines, "Bytes", 0, "")]
    [InlineData("a\r\n\r\nb", "End", 5, "a|b")]
    [InlineData("a\r\n\r\nb", "Start", -1, "a||b")]
    [InlineData("a\r\n\r\nb", "Bytes", 100, "a|b")]
    [InlineData("one\ntwo\n\nfour", "Start", 0, "one|two||four")]
    [InlineData("one\ntwo\n\nfour", "Start", 2, "one|two")]
    [InlineData("last without end", "End", 2, "last without end")]
    [InlineData("ü1\nü2", "End", 1, "ü2")]
    public void LineReaders(string content, string reader, int count, string lines)
    {
        string path = Put("lines.txt", content);
        // The byte counts in the rows hold only for this length.
        if (content == ThreeLines) Assert.Equal(19, new FileInfo(path).Length);
        // For Start, -1 means that the count is left out of the call. A count of 0 is passed on
        // and reads the whole file, whereas 0 gives no lines from End and Bytes.
        string call = reader switch
        {
            "End" => $"LuaFileUtils.ReadLinesFromEnd('{path}', {count})",
            "Bytes" => $"LuaFileUtils.ReadLastBytesAsLines('{path}', {count})",
            _ => count == -1 ? $"LuaFileUtils.ReadLinesFromStart('{path}')" : $"LuaFileUtils.ReadLinesFromStart('{path}', {count})",
        };
        Assert.Equal(lines, ListText(call));
    }

    [Fact]
    public void TheLiveLogCanBeTailedWhileItIsWritten()
    {
        string path = Put("live.log", "");
        // The writer stays open during the reads, so the readers must be able to open a file that
        // another stream is still writing.
        using var writer = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer.Write("a\nb\nc\n"u8);
        writer.Flush();
        Assert.Equal(["b", "c"], LuaFileUtils.ReadLinesFromEnd(path, 2));
        // The last 3 bytes are a line feed, c and a line feed. What stands before the first line
        // feed is dropped, leaving c.
        Assert.Equal(["c"], LuaFileUtils.ReadLastBytesAsLines(path, 3));
        byte[] gz = LuaFileUtils.ReadLastLinesAndGZip(path, 2)!;
        // The packed text has a line feed after each line, including the last.
        Assert.Equal("b\nc\n", Encoding.UTF8.GetString(Util.DecompressGZip(gz)));
    }

    [Fact]
    public void GzipOfFiles()
    {
        // The file is a byte order mark followed by hi. The text variant drops the mark before
        // packing, and the binary variant keeps all 5 bytes.
        string text = Put("t.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", Encoding.UTF8.GetString(LuaFileUtils.GZipDecompress(LuaFileUtils.ReadTextFileAndGZip(text))!));
        Assert.Equal("EFBBBF6869", Convert.ToHexString(LuaFileUtils.GZipDecompress(LuaFileUtils.ReadBinaryFileAndGZip(text))!));
        // An empty file gives null instead of an archive with nothing in it.
        string empty = Put("e.txt", []);
        Assert.Null(LuaFileUtils.ReadTextFileAndGZip(empty));
        Assert.Null(LuaFileUtils.ReadBinaryFileAndGZip(empty));
        Peer.Ok("gzip", ["-t", Put("x.gz", LuaFileUtils.GZipCompress("abc"u8.ToArray())!)]);
    }

    [Fact]
    public void ZipsWeWriteAreListedByUnzip()
    {
        Put("src/x.txt", "x"); Put("src/sub/y.txt", "yy");
        // The empty folder must not appear in the listing below, because only files become
        // entries.
        Directory.CreateDirectory(Dir + "/src/empty");
        // The source ends with a slash, and the entry names must still be relative to src, without
        // a leading slash. The folder out is created on the way.
        Assert.Equal(true, Eval($"LuaFileUtils.CompressDirectory('{Dir}/src/', '{Dir}/out/dir.zip')"));
        string listing = Peer.Ok("unzip", ["-Z1", Dir + "/out/dir.zip"]).Text;
        // The order of entries in the archive is left open, so the names are sorted first.
        Assert.Equal(["sub/y.txt", "x.txt"], listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
        Peer.Ok("unzip", ["-tq", Dir + "/out/dir.zip"]);

        Assert.True(LuaFileUtils.CompressFile(Dir + "/src/sub/y.txt", Dir + "/out/one.zip"));
        Assert.Contains("y.txt", Peer.Ok("unzip", ["-l", Dir + "/out/one.zip"]).Text);
        // A single file is stored under its bare name, without the folders of its path.
        Assert.Equal("yy", Encoding.UTF8.GetString(LuaFileUtils.ExtractFileFromZip(Dir + "/out/one.zip", "y.txt")!));
    }

    [Fact]
    public void ZipsFromTheZipToolAreExtracted()
    {
        Put("z/a.txt", "A"); Put("z/d/b.txt", "B");
        // Running zip inside z makes the entry names relative, a.txt and d/b.txt.
        Peer.Ok("zip", ["-r", "-q", Dir + "/tool.zip", "a.txt", "d"], workingDirectory: Dir + "/z");

        // A backslash in the requested name is accepted as a separator, but upper and lower case
        // must match, as the next call shows.
        Assert.Equal("B", Encoding.UTF8.GetString(LuaFileUtils.ExtractFileFromZip(Dir + "/tool.zip", "d\\b.txt")!));
        Assert.Null(LuaFileUtils.ExtractFileFromZip(Dir + "/tool.zip", "D/B.TXT"));
        Assert.Equal(true, Eval($"LuaFileUtils.ExtractToDirectory('{Dir}/tool.zip', '{Dir}/x/y')"));
        Assert.Equal("B", File.ReadAllText(Dir + "/x/y/d/b.txt"));

        // a second run meets the files it wrote: nothing is overwritten
        File.WriteAllText(Dir + "/x/y/a.txt", "mine");
        Assert.False(LuaFileUtils.ExtractToDirectory(Dir + "/tool.zip", Dir + "/x/y"));
        Assert.Equal("mine", File.ReadAllText(Dir + "/x/y/a.txt"));
        // One line in the whole test: the entry not found earlier gave null without logging.
        Assert.StartsWith("ExtractToDirectory: ", Assert.Single(Failures()));
    }

    [Fact]
    public void AnEntryLeadingOutsideTheFolderIsRefused()
    {
        string zip = Dir + "/evil.zip";
        // ZipArchive stores an entry name as it is given, so '../evil.txt' gets into the archive.
        // The listing by unzip confirms this, since otherwise the test could pass without meeting
        // such an entry.
        using (var archive = new ZipArchive(File.Create(zip), ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(archive.CreateEntry("good.txt").Open())) w.Write("ok");
            using (var w = new StreamWriter(archive.CreateEntry("../evil.txt").Open())) w.Write("escaped");
        }
        Assert.Contains("../evil.txt", Peer.Ok("unzip", ["-l", zip]).Text);

        Assert.False(LuaFileUtils.ExtractToDirectory(zip, Dir + "/target"));
        Assert.False(File.Exists(Dir + "/evil.txt"));
        // good.txt comes first in the archive and stays on disk, so a refusal does not undo what
        // was extracted before it.
        Assert.Equal("ok", File.ReadAllText(Dir + "/target/good.txt"));
        Assert.Contains("'../evil.txt' would be extracted outside", Assert.Single(Failures()));
    }

    [Fact]
    public void AnEntryReachingOutsideThroughALinkInTheTargetIsRefused()
    {
        // target/d is a link to a folder outside the target; the zip tool's d/b.txt would land there
        Put("z/a.txt", "A"); Put("z/d/b.txt", "B");
        Peer.Ok("zip", ["-r", "-q", Dir + "/tool.zip", "a.txt", "d"], workingDirectory: Dir + "/z");
        Directory.CreateDirectory(Dir + "/outside");
        Directory.CreateDirectory(Dir + "/target");
        Directory.CreateSymbolicLink(Dir + "/target/d", Dir + "/outside");

        Assert.Equal(false, Eval($"LuaFileUtils.ExtractToDirectory('{Dir}/tool.zip', '{Dir}/target')"));
        // The entry name d/b.txt looks harmless by itself, so the check has to follow the link on
        // disk to see where the file would land.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Dir + "/outside"));
        Assert.Contains("would be extracted outside", Assert.Single(Failures()));

        // a link deeper down, and one that points back into the target, are followed as well
        Capture.Clear();
        // The refused run may already have written a.txt, and as nothing is overwritten, the next
        // run would fail on it.
        File.Delete(Dir + "/target/a.txt");
        // Removes the link itself, not the folder it points to, which is used again below.
        Directory.Delete(Dir + "/target/d");
        Directory.CreateDirectory(Dir + "/target/inner");
        // A relative link target is resolved from the link's own folder, so d leads to
        // target/inner and the file stays inside.
        Directory.CreateSymbolicLink(Dir + "/target/d", "inner");
        Assert.True(LuaFileUtils.ExtractToDirectory(Dir + "/tool.zip", Dir + "/target"));
        Assert.Equal("B", File.ReadAllText(Dir + "/target/inner/b.txt"));
        Assert.Empty(Failures());

        // a target that is itself a link is the folder it points to
        Directory.CreateSymbolicLink(Dir + "/alias", Dir + "/outside");
        // The folder outside is still empty at this point, so no existing file gets in the way of
        // this run.
        Assert.True(LuaFileUtils.ExtractToDirectory(Dir + "/tool.zip", Dir + "/alias"));
        Assert.Equal("B", File.ReadAllText(Dir + "/outside/d/b.txt"));
    }
}
