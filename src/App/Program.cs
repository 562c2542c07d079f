namespace Stampwell.App;

public static class Program
{
    public static int Main(string[] args) => AppHost.Run(args);
}
