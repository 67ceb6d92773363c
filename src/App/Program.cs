namespace Lanternfolk.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Lanternfolk");
        return 0;
    }
}
