/*
 * Checks the toolbox's file and folder members against real files, calling some directly from C#
 * and others through Lua with Eval, Err or Lua.DoString. A test builds its tree under Dir, mostly
 * with Put, runs the member, then compares contents, listings or sizes on disk. The refusal tests
 * match the start of an error text and then look for damage, because a refused call must leave the
 * disk as it was.
 */
namespace Velmora.Tests.Framework;

/// <summary>The toolbox's file and folder members on a temporary folder.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UtilFileTests : ScriptHostFixture
{
    /// <summary>
    /// Nothing creates this folder up front; it appears through Put or through the member under
    /// test.
    /// </summary>
    private string Dir => Root + "/files";

    /// <summary>
    /// Parent folders are made first because File.WriteAllText fails without them. The default text
    /// is one byte long, which the size checks in FolderMembers count on.
    /// </summary>
    private string Put(string relative, string text = "x")
    {
        string path = Dir + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void CreateDirectoryMakesTheFolderAPathLiesIn()
    {
        // The part up to the last slash is what gets created: "/a/b/file.txt" gives "/a/b", while
        // the trailing slash of "/c/d/" makes d itself a folder.
        Util.CreateDirectory(Dir + "/a/b/file.txt");
        Assert.True(Directory.Exists(Dir + "/a/b"));
        Assert.False(Directory.Exists(Dir + "/a/b/file.txt"));
        Util.CreateDirectory(Dir + "/c/d/");
        Assert.True(Directory.Exists(Dir + "/c/d"));
        // A bare name holds no slash, so there is no folder to make. WriteFile reports the same
        // problem for the same path.
        Assert.Contains("path has no folder part: bare.txt", Err("Velmora.Util.CreateDirectory", "'bare.txt'"));
        Assert.Contains("path has no folder part", Err("Velmora.Util.WriteFile", "'bare.txt', 'x'"));
    }

    [Fact]
    public void TextFilesAndLines()
    {
        string path = Dir + "/t/text.txt";
        // The folder t does not exist yet, so WriteFile has to create it. The expected bytes start
        // at 68 for h, with no byte order mark, and é is the UTF-8 pair C3 A9.
        Lua.DoString($"Velmora.Util.WriteFile('{path}', 'héllo')");
        Assert.Equal("68C3A96C6C6F", Convert.ToHexString(File.ReadAllBytes(path)));
        Assert.Equal("héllo", Eval($"Velmora.Util.ReadFile('{path}')"));
        // FF FE is the UTF-16 little-endian byte order mark, so ReadFile must pick the encoding
        // from the mark to arrive at "hi".
        File.WriteAllBytes(path, [0xFF, 0xFE, (byte)'h', 0, (byte)'i', 0]);
        Assert.Equal("hi", Util.ReadFile(path));
        // A missing file reads as empty text but as null bytes, so a caller that must notice the
        // absence cannot go by ReadFile's result.
        Assert.Equal("", Util.ReadFile(Dir + "/none.txt"));
        Assert.Null(Util.ReadBytes(Dir + "/none.txt"));

        Lua.DoString($"Velmora.Util.WriteAllLines('{path}', {{ 'a', 'b' }})");
        Assert.Equal("a\nb\n", File.ReadAllText(path));
        // Unlike WriteFile, this member does not create the missing folder but raises an error.
        Assert.NotEqual("no error", Err("Velmora.Util.WriteAllLines", $"'{Dir}/missing/x.txt', {{ 'a' }}"));
    }

    [Fact]
    public void RenameFileMovesInOneStepAndLosesNothingOnFailure()
    {
        // The target already exists, so the move has to replace its text "old" with "new".
        string from = Put("from.txt", "new"), to = Put("to.txt", "old");
        Assert.Equal(true, Eval($"Velmora.Util.RenameFile('{from}', '{to}')"));
        Assert.Equal("new", File.ReadAllText(to));
        Assert.False(File.Exists(from));

        // nothing to move: true, nothing changes
        Assert.True(Util.RenameFile(Dir + "/none.txt", to));
        Assert.Equal("new", File.ReadAllText(to));

        // a failing move (the target is a folder) answers false and leaves both in place
        int logged = Lines().Count();
        string source = Put("source.txt", "keep");
        // The folder is given a file so that the later check can tell an untouched target from one
        // that was replaced or emptied.
        Directory.CreateDirectory(Dir + "/target");
        Put("target/inner.txt", "inner");
        Assert.False(Util.RenameFile(source, Dir + "/target"));
        Assert.Equal("keep", File.ReadAllText(source));
        Assert.Equal("inner", File.ReadAllText(Dir + "/target/inner.txt"));
        // The count was taken before the failing move; equality shows that the failure writes no
        // log line, which leaves the false result as its signal.
        Assert.Equal(logged, Lines().Count());
    }

    [Fact]
    public void RemoveAndDeleteFiles()
    {
        string a = Put("a.txt");
        Util.RemoveFile(a);
        Assert.False(File.Exists(a));
        // The file is already gone here, and neither member may throw for a missing path.
        Util.RemoveFile(a);
        Util.DeleteFile(a);

        // The toolbox now sees a Windows desktop identity. Removal must still take the file away
        // and leave no ".del" file beside it.
        Engine.Application.SetIdentity(Engine.PlatformIdentity.LinuxDesktop with { Kind = Engine.PlatformKind.WindowsDesktop });
        string b = Put("b.txt");
        Util.RemoveFile(b);
        Assert.False(File.Exists(b));
        Assert.False(File.Exists(b + ".del"));
    }

    [Fact]
    public void FolderMembers()
    {
        // The file in sub has four bytes and the others one, so a search that went into subfolders
        // would give 6 instead of 2 in the size check below.
        Put("k/one.png"); Put("k/two.png"); Put("k/three.txt"); Put("k/sub/four.png", "1234");
        Assert.Equal(["one.png", "two.png"], Util.GetAllFileNameWithExtension(Dir + "/k", "*.png")!.Order());
        Assert.Equal("userdata", Eval($"type(Velmora.Util.GetAllFileNameWithExtension('{Dir}/k', '*.png'))"));
        Assert.Null(Util.GetAllFileNameWithExtension(Dir + "/none", "*.png"));

        // one.png and two.png make 2 bytes. The match is on the end of the name and is
        // case-sensitive, so ".PNG" finds nothing.
        Assert.Equal(2L, Util.GetFilesSizeEndsWith(Dir + "/k", ".png"));
        Assert.Equal(1L, Util.GetFilesSizeEndsWith(Dir + "/k", "one.png"));
        Assert.Equal(0L, Util.GetFilesSizeEndsWith(Dir + "/k", ".PNG"));
        // The number passes through Lua and returns as a double, hence 0.0. Asking for the size of
        // a missing folder also creates it, as the next check shows.
        Assert.Equal(0.0, Eval($"Velmora.Util.GetFilesSizeEndsWith('{Dir}/fresh', '.png')"));
        Assert.True(Directory.Exists(Dir + "/fresh"));

        // Without the third argument the files directly in k go and sub/four.png stays; passing
        // true extends the deletion to subfolders.
        Lua.DoString($"Velmora.Util.DeleteSomeKindFiles('{Dir}/k', '*.png')");
        Assert.Equal(["sub", "three.txt"], Directory.EnumerateFileSystemEntries(Dir + "/k").Select(Path.GetFileName).Order());
        Lua.DoString($"Velmora.Util.DeleteSomeKindFiles('{Dir}/k', '*.png', true)");
        Assert.False(File.Exists(Dir + "/k/sub/four.png"));
        Assert.True(File.Exists(Dir + "/k/three.txt"));
        Lua.DoString($"Velmora.Util.DeleteSomeKindFiles('{Dir}/other', '*.png')");
        Assert.True(Directory.Exists(Dir + "/other"));
        Assert.StartsWith("invalid arguments to method: Velmora.Util.DeleteSomeKindFiles", Err("Velmora.Util.DeleteSomeKindFiles", "'a'"));

        // without a trailing "/" the path is the folder itself
        Put("c/x.txt");
        Util.ClearDirectory(Dir + "/c");
        Assert.True(Directory.Exists(Dir + "/c"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Dir + "/c"));

        Util.DeleteDirectory(Dir + "/k");
        Assert.False(Directory.Exists(Dir + "/k"));
        // Deleting a folder that no longer exists must pass quietly.
        Util.DeleteDirectory(Dir + "/k");
    }

    [Theory]
    [InlineData("DeleteSomeKindFiles", "'/inner/sub', '../../*.txt', true")]
    [InlineData("DeleteSomeKindFiles", "'/inner', '../*.txt'")]
    [InlineData("DeleteSomeKindFiles", "'/inner', 'sub/*.txt', true")]
    [InlineData("DeleteSomeKindFiles", "'/inner', '..'")]
    [InlineData("DeleteSomeKindFiles", "'/fresh', '../*.txt'")]
    [InlineData("GetAllFileNameWithExtension", "'/inner', '../*.txt'")]
    [InlineData("GetAllFileNameWithExtension", "'/inner', 'sub/*.txt'")]
    [InlineData("GetAllFileNameWithExtension", "'/inner', '..\\\\*.txt'")]
    public void PatternsThatReachOutsideTheFolderAreRefusedAndTouchNothing(string member, string args)
    {
        // One file lies above the folder inner, one in it and one below it, so damage in each
        // direction would be noticed.
        string[] files = [Put("top.txt"), Put("inner/mid.txt"), Put("inner/sub/low.txt")];
        // Inserts Dir just after the opening quote, so "'/inner', '..'" becomes a call on the
        // folder inner under Dir.
        string call = args.Insert(1, Dir);
        Assert.Contains(member + " refuses a pattern that reaches outside the folder", Err("Velmora.Util." + member, call));
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        // DeleteSomeKindFiles creates a missing folder when its pattern is accepted, so the
        // absence of fresh shows that the pattern is judged before the disk is touched.
        Assert.False(Directory.Exists(Dir + "/fresh"));
    }

    /// <summary>
    /// The root must be recognised by what a path resolves to, not by its spelling: "//" and
    /// "/tmp/.." both lead to "/". A nil path is treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData("ClearDirectory", "''", "refuses an empty folder path")]
    [InlineData("ClearDirectory", "nil", "refuses an empty folder path")]
    [InlineData("ClearDirectory", "'/'", "refuses the file-system root: /")]
    [InlineData("ClearDirectory", "'//'", "refuses the file-system root")]
    [InlineData("DeleteDirectory", "''", "refuses an empty folder path")]
    [InlineData("DeleteDirectory", "'/'", "refuses the file-system root: /")]
    [InlineData("DeleteDirectory", "'/tmp/..'", "refuses the file-system root")]
    [InlineData("DeleteSomeKindFiles", "'', '*'", "refuses an empty folder path")]
    [InlineData("GetFilesSizeEndsWith", "'', 'x'", "refuses an empty folder path")]
    public void FolderDeletionRefusesEmptyAndRootPaths(string member, string args, string error)
    {
        // DeleteDirectory puts its own name in the message, while the other members tested here
        // report under ClearDirectory's name.
        Assert.Contains(member == "DeleteDirectory" ? "DeleteDirectory " + error : "ClearDirectory " + error,
            Err("Velmora.Util." + member, args));
        Assert.True(Directory.Exists("/tmp"));
    }
}
