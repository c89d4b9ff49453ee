namespace Pack;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Pack CONTENT_DIR PACKAGE_DIR");
        return args.Length == 2 ? 0 : 2;
    }
}
