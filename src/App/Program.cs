namespace App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Velmora host");
        return 0;
    }
}
