using Stampwell.Engine.Services;

namespace Stampwell.StoreWriter;

/// <summary>
/// Usage: StoreWriter STORE-FILE KEY VALUE [KEY VALUE]...
/// Sets each pair in the store, prints "written" once the last write returned, and then waits
/// until it is killed, without closing the store.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3 || args.Length % 2 == 0)
        {
            Console.Error.WriteLine("usage: StoreWriter STORE-FILE KEY VALUE [KEY VALUE]...");
            return 2;
        }
        var store = new KeyValueStore(args[0]);
        for (int i = 1; i + 1 < args.Length; i += 2) store.Set(args[i], args[i + 1]);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }
}
