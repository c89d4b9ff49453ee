using System.IO.Compression;
using System.Text;
using Engine;
using Velmora;

/// <summary>
/// The scripts' guarded file API. No operation raises a file-system failure into a script: the
/// inputs are checked first and a missing file or folder gets a fixed answer; a failure of the
/// work itself writes one error line ("Operation: message") and gets the same kind of answer.
/// </summary>
public static class LuaFileUtils
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);
    private static readonly UTF8Encoding s_utf8WithBom = new(true);
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    // ---------------------------------------------------------------- existence and size

    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static bool DirectoryExists(string? dirPath) => !string.IsNullOrEmpty(dirPath) && Directory.Exists(dirPath);

    public static long GetFileSize(string? path)
    {
        if (!Exists(path)) return -1;
        return Guard(nameof(GetFileSize), -1L, () => new FileInfo(path!).Length);
    }

    public static string? ReadAllText(string? path)
    {
        if (!Exists(path)) return null;
        return Guard(nameof(ReadAllText), null, () => ReadText(path!));
    }

    public static byte[]? ReadAllBytes(string? path)
    {
        if (!Exists(path)) return null;
        return Guard(nameof(ReadAllBytes), null, () => File.ReadAllBytes(path!));
    }

    /// <summary>Writes the text as UTF-8 preceded by the byte-order mark, replacing any file.</summary>
    public static bool WriteAllText(string? path, string? content) => Guard(nameof(WriteAllText), false, () =>
    {
        EnsureDirectoryForFile(path!);
        File.WriteAllText(path!, content ?? string.Empty, s_utf8WithBom);
        return true;
    });

    public static bool WriteAllBytes(string? path, byte[]? bytes)
    {
        if (bytes is null) return false;
        return Guard(nameof(WriteAllBytes), false, () =>
        {
            EnsureDirectoryForFile(path!);
            File.WriteAllBytes(path!, bytes);
            return true;
        });
    }

    /// <summary>Appends the text as UTF-8; a new or empty file starts with the byte-order mark.</summary>
    public static bool AppendText(string? path, string? content) => Guard(nameof(AppendText), false, () =>
    {
        EnsureDirectoryForFile(path!);
        using var stream = new FileStream(path!, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (stream.Length == 0) stream.Write(Bom);
        stream.Write(s_utf8NoBom.GetBytes(content ?? string.Empty));
        return true;
    });

    public static bool DeleteFile(string? path)
    {
        if (!Exists(path)) return false;
        return Guard(nameof(DeleteFile), false, () =>
        {
            File.Delete(path!);
            return true;
        });
    }

    // ---------------------------------------------------------------- folders

    public static bool CreateDirectory(string? dirPath)
    {
        if (string.IsNullOrEmpty(dirPath)) return false;
        return Guard(nameof(CreateDirectory), false, () =>
        {
            Directory.CreateDirectory(dirPath);
            return true;
        });
    }

    /// <summary>Deletes the folder, with its content when recursive; the file-system root is refused.</summary>
    public static bool DeleteDirectory(string? dirPath, bool recursive = true)
    {
        if (!DirectoryExists(dirPath)) return false;
        return Guard(nameof(DeleteDirectory), false, () =>
        {
            Util.RefuseRootFolder(dirPath, nameof(DeleteDirectory));
            Directory.Delete(dirPath!, recursive);
            return true;
        });
    }

    /// <summary>Deletes every file and subfolder in the folder; the folder stays. The file-system root is refused.</summary>
    public static bool ClearDirectory(string? dirPath)
    {
        if (!DirectoryExists(dirPath)) return false;
        return Guard(nameof(ClearDirectory), false, () =>
        {
            Util.RefuseRootFolder(dirPath, nameof(ClearDirectory));
            foreach (string file in Directory.GetFiles(dirPath!)) File.Delete(file);
            foreach (string dir in Directory.GetDirectories(dirPath!)) Directory.Delete(dir, true);
            return true;
        });
    }

    /// <summary>The names of the files directly in the folder that match; a pattern reaching outside the folder fails.</summary>
    public static List<string> GetFileNamesInDirectory(string? dirPath, string searchPattern = "*")
    {
        if (!DirectoryExists(dirPath)) return [];
        return Guard(nameof(GetFileNamesInDirectory), [], () =>
        {
            Util.RefuseEscapingPattern(searchPattern, nameof(GetFileNamesInDirectory));
            return Directory.GetFiles(dirPath!, searchPattern).Select(f => Path.GetFileName(f)).ToList();
        });
    }

    /// <summary>The same files as full paths; a pattern reaching outside the folder fails.</summary>
    public static List<string> GetFilePathsInDirectory(string? dirPath, string searchPattern = "*")
    {
        if (!DirectoryExists(dirPath)) return [];
        return Guard(nameof(GetFilePathsInDirectory), [], () =>
        {
            Util.RefuseEscapingPattern(searchPattern, nameof(GetFilePathsInDirectory));
            return Directory.GetFiles(dirPath!, searchPattern).Select(f => Path.Combine(dirPath!, Path.GetFileName(f))).ToList();
        });
    }

    public static List<string> GetSubDirectoryNames(string? dirPath)
    {
        if (!DirectoryExists(dirPath)) return [];
        return Guard(nameof(GetSubDirectoryNames), [], () =>
            Directory.GetDirectories(dirPath!).Select(d => Path.GetFileName(d)).ToList());
    }

    // ---------------------------------------------------------------- path texts

    /// <summary>The parts joined with the platform's path joining; "" for none.</summary>
    public static string CombinePath(params string[]? parts)
    {
        if (parts is null || parts.Length == 0) return string.Empty;
        string path = parts[0] ?? throw new ArgumentNullException(nameof(parts), "a path part is nil");
        for (int i = 1; i < parts.Length; i++)
            path = Path.Combine(path, parts[i] ?? throw new ArgumentNullException(nameof(parts), "a path part is nil"));
        return path;
    }

    public static string GetFileName(string? path) => string.IsNullOrEmpty(path) ? string.Empty : Path.GetFileName(path);

    public static string GetFileNameWithoutExtension(string? path) =>
        string.IsNullOrEmpty(path) ? string.Empty : Path.GetFileNameWithoutExtension(path);

    public static string GetExtension(string? path) => string.IsNullOrEmpty(path) ? string.Empty : Path.GetExtension(path);

    /// <summary>The part before the last separator; nil for a root path.</summary>
    public static string? GetDirectoryName(string? path) => string.IsNullOrEmpty(path) ? string.Empty : Path.GetDirectoryName(path);

    /// <summary>Seconds since 1970-01-01 UTC of the last write, with the fraction; -1 without a file.</summary>
    public static double GetLastWriteTimeUnix(string? path)
    {
        if (!Exists(path)) return -1;
        return Guard(nameof(GetLastWriteTimeUnix), -1d, () =>
            (File.GetLastWriteTimeUtc(path!) - DateTime.UnixEpoch).TotalSeconds);
    }

    /// <summary>Moves the file, creating the target's folder; an existing target makes it fail.</summary>
    public static bool MoveFile(string? srcPath, string? destPath)
    {
        if (!Exists(srcPath)) return false;
        return Guard(nameof(MoveFile), false, () =>
        {
            EnsureDirectoryForFile(destPath!);
            File.Move(srcPath!, destPath!);
            return true;
        });
    }

    public static bool CopyFile(string? srcPath, string? destPath, bool overwrite = false)
    {
        if (!Exists(srcPath)) return false;
        return Guard(nameof(CopyFile), false, () =>
        {
            EnsureDirectoryForFile(destPath!);
            File.Copy(srcPath!, destPath!, overwrite);
            return true;
        });
    }

    /// <summary>The size of every file below the folder at any depth; 0 without a folder.</summary>
    public static long GetDirectorySize(string? dirPath)
    {
        if (!DirectoryExists(dirPath)) return 0;
        return Guard(nameof(GetDirectorySize), -1L, () =>
            Directory.GetFiles(dirPath!, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length));
    }

    public static string GetTempPath() => Path.GetTempPath();

    // ---------------------------------------------------------------- reading lines

    /// <summary>Up to maxLineCount lines from the start (0 or less: all), empty lines included.</summary>
    public static List<string> ReadLinesFromStart(string? path, int maxLineCount = -1)
    {
        var lines = new List<string>();
        if (!Exists(path)) return lines;
        try
        {
            using var reader = new StreamReader(path!, s_utf8NoBom, detectEncodingFromByteOrderMarks: true);
            string? line;
            while ((maxLineCount <= 0 || lines.Count < maxLineCount) && (line = reader.ReadLine()) is not null) lines.Add(line);
        }
        catch (Exception e)
        {
            Fail(nameof(ReadLinesFromStart), e);
        }
        return lines;
    }

    /// <summary>
    /// The last lineCount non-empty lines, in file order, read backwards byte by byte while others
    /// may go on writing, so the cost follows the tail and not the file.
    /// </summary>
    public static List<string> ReadLinesFromEnd(string? path, int lineCount)
    {
        var lines = new List<string>();
        if (lineCount <= 0 || !Exists(path)) return lines;
        try
        {
            using var stream = new FileStream(path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long pos = stream.Length - 1;
            var bytes = new List<byte>();
            int count = 0;
            while (pos >= 0)
            {
                stream.Position = pos;
                int b = stream.ReadByte();
                if (b < 0) break;
                if (b != '\n' && b != '\r') bytes.Add((byte)b);
                else if (bytes.Count > 0)
                {
                    lines.Add(Reversed(bytes));
                    count++;
                }
                if (count >= lineCount) break;
                pos--;
            }
            if (count < lineCount && bytes.Count > 0) lines.Add(Reversed(bytes));
            lines.Reverse();
            return lines;
        }
        catch (Exception e)
        {
            Fail(nameof(ReadLinesFromEnd), e);
            return lines;
        }

        static string Reversed(List<byte> bytes)
        {
            bytes.Reverse();
            string text = s_utf8NoBom.GetString(bytes.ToArray());
            bytes.Clear();
            return text;
        }
    }

    /// <summary>The non-empty lines in the last byteCount bytes; a line cut by the window's start is dropped.</summary>
    public static List<string> ReadLastBytesAsLines(string? path, int byteCount)
    {
        if (byteCount <= 0 || !Exists(path)) return [];
        return Guard(nameof(ReadLastBytesAsLines), [], () =>
        {
            using var stream = new FileStream(path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = stream.Length;
            long start = Math.Max(0, length - byteCount);
            byte[] window = new byte[length - start];
            stream.Position = start;
            stream.ReadExactly(window);
            string text = s_utf8NoBom.GetString(window);
            if (start > 0)
            {
                int lf = text.IndexOf('\n');
                if (lf >= 0) text = text[(lf + 1)..];
            }
            return text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).ToList();
        });
    }

    // ---------------------------------------------------------------- compression and archives

    public static byte[]? GZipCompress(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        return Guard(nameof(GZipCompress), null, () => Util.GZip(data));
    }

    public static byte[]? GZipDecompress(byte[]? compressedData)
    {
        if (compressedData is null || compressedData.Length == 0) return null;
        return Guard(nameof(GZipDecompress), null, () => Util.DecompressGZip(compressedData));
    }

    public static byte[]? ReadTextFileAndGZip(string? path)
    {
        if (!Exists(path)) return null;
        return Guard(nameof(ReadTextFileAndGZip), null, () =>
        {
            byte[] bytes = s_utf8NoBom.GetBytes(ReadText(path!));
            return bytes.Length == 0 ? null : Util.GZip(bytes);
        });
    }

    public static byte[]? ReadBinaryFileAndGZip(string? path)
    {
        if (!Exists(path)) return null;
        return Guard(nameof(ReadBinaryFileAndGZip), null, () =>
        {
            byte[] bytes = File.ReadAllBytes(path!);
            return bytes.Length == 0 ? null : Util.GZip(bytes);
        });
    }

    /// <summary>The last lines, each followed by the platform's line end, gzipped; nil when there is none.</summary>
    public static byte[]? ReadLastLinesAndGZip(string? path, int lineCount)
    {
        var lines = ReadLinesFromEnd(path, lineCount);
        if (lines.Count == 0) return null;
        var text = new StringBuilder();
        foreach (string line in lines) text.Append(line).Append(Environment.NewLine);
        return GZipCompress(s_utf8NoBom.GetBytes(text.ToString()));
    }

    /// <summary>A zip holding the one file under its name without folder.</summary>
    public static bool CompressFile(string? sourceFile, string? zipPath)
    {
        if (!Exists(sourceFile)) return false;
        return Guard(nameof(CompressFile), false, () =>
        {
            EnsureDirectoryForFile(zipPath!);
            using var zip = new ZipArchive(new FileStream(zipPath!, FileMode.Create, FileAccess.ReadWrite), ZipArchiveMode.Create);
            zip.CreateEntryFromFile(sourceFile!, Path.GetFileName(sourceFile!), CompressionLevel.Optimal);
            return true;
        });
    }

    /// <summary>A zip holding every file below the folder under its relative path; empty folders are not stored.</summary>
    public static bool CompressDirectory(string? sourceDir, string? zipPath)
    {
        if (!DirectoryExists(sourceDir)) return false;
        return Guard(nameof(CompressDirectory), false, () =>
        {
            EnsureDirectoryForFile(zipPath!);
            string prefix = sourceDir!.TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
            string[] files = Directory.GetFiles(sourceDir!, "*", SearchOption.AllDirectories);
            using var zip = new ZipArchive(new FileStream(zipPath!, FileMode.Create, FileAccess.ReadWrite), ZipArchiveMode.Create);
            foreach (string file in files)
                zip.CreateEntryFromFile(file, file[prefix.Length..], CompressionLevel.Optimal);
            return true;
        });
    }

    /// <summary>
    /// Extracts every entry below extractDir. An entry whose file exists already, or whose path
    /// would lead outside extractDir (by "..", or through a link inside it that points elsewhere),
    /// fails the call; entries extracted before it stay.
    /// </summary>
    public static bool ExtractToDirectory(string? zipPath, string? extractDir)
    {
        if (!Exists(zipPath)) return false;
        return Guard(nameof(ExtractToDirectory), false, () =>
        {
            string root = Path.GetFullPath(Directory.CreateDirectory(extractDir!).FullName);
            string rootWithSeparator = WithSeparator(root);
            string realRoot = WithSeparator(ResolveLinks(root));
            using var zip = ZipFile.OpenRead(zipPath!);
            foreach (var entry in zip.Entries)
            {
                string target = Path.GetFullPath(Path.Combine(root, entry.FullName));
                bool folder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
                // the folder the entry lands in, with every link on the way resolved, must lie in the target
                string landing = WithSeparator(ResolveLinks(folder ? target : Path.GetDirectoryName(target)!));
                if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal) || !landing.StartsWith(realRoot, StringComparison.Ordinal))
                    throw new IOException("the entry '" + entry.FullName + "' would be extracted outside " + extractDir);
                if (folder)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, overwrite: false);
            }
            return true;
        });
    }

    /// <summary>The content of the first entry whose name equals fileNameInZip ("\" read as "/"); nil when none does.</summary>
    public static byte[]? ExtractFileFromZip(string? zipPath, string? fileNameInZip)
    {
        if (!Exists(zipPath)) return null;
        return Guard(nameof(ExtractFileFromZip), null, () =>
        {
            string wanted = fileNameInZip!.Replace('\\', '/');
            using var zip = ZipFile.OpenRead(zipPath!);
            var entry = zip.Entries.FirstOrDefault(e => e.FullName.Replace('\\', '/') == wanted);
            if (entry is null) return null;
            using var stream = entry.Open();
            using var output = new MemoryStream();
            stream.CopyTo(output);
            return output.ToArray();
        });
    }

    // ---------------------------------------------------------------- helpers

    private static string WithSeparator(string path) => path.EndsWith(Path.DirectorySeparatorChar) ? path : path + Path.DirectorySeparatorChar;

    /// <summary>
    /// The full path with every link among its existing parts replaced by what it points to; the
    /// parts from the first missing one on are kept as written.
    /// </summary>
    private static string ResolveLinks(string fullPath)
    {
        const int maxLinks = 40;
        int links = 0;
        var rest = Parts(fullPath, out string current);
        while (rest.Count > 0)
        {
            string next = Path.Combine(current, rest.Dequeue());
            var info = new FileInfo(next);
            if (info.LinkTarget is { } pointsTo)
            {
                if (++links > maxLinks) throw new IOException("too many levels of links in " + fullPath);
                // the link's target, walked again from its root, followed by what is left
                var again = Parts(Path.GetFullPath(pointsTo, current), out current);
                foreach (string part in rest) again.Enqueue(part);
                rest = again;
                continue;
            }
            if (!info.Exists && !Directory.Exists(next))
                return rest.Aggregate(next, Path.Combine);
            current = next;
        }
        return current;

        static Queue<string> Parts(string path, out string root)
        {
            root = Path.GetPathRoot(path)!;
            return new Queue<string>(path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>Creates the folder part of filePath when it is not empty and missing; does not catch.</summary>
    private static void EnsureDirectoryForFile(string filePath)
    {
        string? folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    private static string ReadText(string path)
    {
        using var reader = new StreamReader(path, s_utf8NoBom, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static T Guard<T>(string operation, T sentinel, Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            Fail(operation, e);
            return sentinel;
        }
    }

    /// <summary>The error line of a failed operation, at error level on every platform, whatever the log switch says.</summary>
    private static void Fail(string operation, Exception e) => Log.Write(LogLevel.Error, operation + ": " + e.Message, string.Empty);
}
