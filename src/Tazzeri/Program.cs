namespace Tazzeri;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Tazzeri: the game window is not built yet.");
        return 0;
    }
}
