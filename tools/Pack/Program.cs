using System.Reflection;
using Engine;

namespace Pack;

/// <summary>
/// Packs a content folder into the app package folder (see <see cref="ContentPacker"/>). Each
/// assembly named after the two folders (the app's, as the build passes it) adds its component
/// types, and those of the assemblies it references, to the types templates may name.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Pack CONTENT_DIR PACKAGE_DIR [ASSEMBLY.dll ...]");
            return 2;
        }
        try
        {
            var hosts = args.Skip(2).Select(a => Assembly.LoadFrom(Path.GetFullPath(a))).ToList();
            var r = ContentPacker.Pack(args[0], args[1], hosts);
            Console.WriteLine($"Pack: {r.Written} written, {r.Unchanged} unchanged, {r.Removed} removed -> {Path.GetFullPath(args[1])}");
            return 0;
        }
        catch (ContentFaultsException ex)
        {
            foreach (var fault in ex.Faults) Error(fault);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or BadImageFormatException or System.Text.Json.JsonException)
        {
            Error(ex.Message);
            return 1;
        }
    }

    // The canonical "origin : error : text" form makes the build show the line as an error.
    private static void Error(string text) => Console.Error.WriteLine($"Pack : error : {text}");
}
