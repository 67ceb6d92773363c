/*
 * Hands the arguments and console streams to MapToolCommands.Run and returns its status.
 */
namespace Lanternfolk.MapTool;

public static class Program
{
    public static int Main(string[] args) => MapToolCommands.Run(args, Console.Out, Console.Error);
}
