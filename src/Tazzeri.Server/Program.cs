namespace Tazzeri.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Tazzeri.Server: the services are not built yet.");
        return 0;
    }
}
