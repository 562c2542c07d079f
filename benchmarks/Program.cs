/*
 * Finds the benchmarks by reflection and runs the one whose Name equals the first argument.
 */
namespace Stampwell.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Every benchmark is constructed even to run one, so each needs a public parameterless
        // constructor, and two equal names throw here.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .ToDictionary(b => b.Name);
        if (args.Length == 0 || !all.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("usage: ./bench NAME   where NAME is one of: " + string.Join(", ", all.Keys.Order()));
            return 2;
        }
        var line = bench.Run();
        Console.WriteLine(line);
        return 0;
    }
}
