namespace Rebound.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Rebound");
        return 0;
    }
}
