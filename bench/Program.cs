/*
 * Prints a usage line to standard error and returns 2.
 */
namespace Stampwell.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ./bench NAME");
        return 2;
    }
}
