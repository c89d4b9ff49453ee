using Engine;

namespace Pack;

/// <summary>Packs a content folder into the app package folder (see <see cref="ContentPacker"/>).</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Pack CONTENT_DIR PACKAGE_DIR");
            return 2;
        }
        try
        {
            var r = ContentPacker.Pack(args[0], args[1]);
            Console.WriteLine($"Pack: {r.Written} written, {r.Unchanged} unchanged, {r.Removed} removed -> {Path.GetFullPath(args[1])}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
        {
            // The canonical "origin : error : text" form makes the build show the line as an error.
            Console.Error.WriteLine($"Pack : error : {ex.Message}");
            return 1;
        }
    }
}
