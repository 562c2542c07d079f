using Stampwell.Engine.Formats;

namespace Stampwell.App;

public static class Program
{
    /// <summary>Starts the app, or, started by the app itself in import mode, the import worker.</summary>
    public static int Main(string[] args) => ImportWorker.IsWorkerCall(args) ? ImportWorker.Run(args) : AppHost.Run(args);
}
