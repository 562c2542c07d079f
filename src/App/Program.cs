namespace Stampwell.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Stampwell");
        return 0;
    }
}
