using System.Globalization;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The import worker: the app's own executable started in import mode by <see cref="ImportSandbox"/>.
/// It limits its own memory and processor time, reads the model file's bytes from its standard
/// input, imports them with the general importer (files the model names come from the folder it is
/// given, and only from there), and writes the model in <see cref="ImportedModelCodec"/>'s form to its
/// standard output. A model that cannot be read ends it with <see cref="FormatErrorExit"/> and the
/// reason on its error output; a crash of the native importer ends only this process.
/// Command line: <c>--import NAME FOLDER [--memory-mb N] [--cpu-seconds N]</c>.
/// </summary>
public static class ImportWorker
{
    /// <summary>The option that starts an executable in import mode.</summary>
    public const string Option = "--import";

    /// <summary>Exit code of a model that cannot be read; the reason is the last <see cref="ErrorPrefix"/> line.</summary>
    public const int FormatErrorExit = 3;

    /// <summary>Exit code of an import that ran out of the memory it may take.</summary>
    public const int OutOfMemoryExit = 4;

    /// <summary>Exit code of a command line that is not understood.</summary>
    public const int UsageExit = 2;

    /// <summary>Marks the line of the error output that carries the reason.</summary>
    public const string ErrorPrefix = "import error: ";

    /// <summary>Whether a command line asks for import mode.</summary>
    public static bool IsWorkerCall(IReadOnlyList<string> args) => args.Count > 0 && args[0] == Option;

    /// <summary>Runs one import and returns the process's exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // The answer goes to the real standard output; anything else written meanwhile goes to the error output.
        using var answer = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
        if (!TryParse(args, out var name, out var folder, out var memoryMB, out var cpuSeconds))
        {
            Console.Error.WriteLine("usage: " + Option + " NAME FOLDER [--memory-mb N] [--cpu-seconds N]");
            return UsageExit;
        }
        ProcessLimits.Apply(memoryMB * 1024L * 1024L, cpuSeconds);
        try
        {
            var bytes = ReadInput(name);
            using var importer = new AssimpImporter();
            var model = importer.Read(bytes, name, folder);
            using var buffered = new BufferedStream(answer, 1 << 16);
            ImportedModelCodec.Write(model, buffered);
            buffered.Flush();
            return 0;
        }
        catch (ModelFormatException e) when (e.Message.Contains("bad_alloc", StringComparison.Ordinal))
        {
            return Fail(OutOfMemoryExit, "out of memory");
        }
        catch (ModelFormatException e) { return Fail(FormatErrorExit, e.Message); }
        catch (OutOfMemoryException) { return Fail(OutOfMemoryExit, "out of memory"); }
    }

    static int Fail(int code, string message)
    {
        Console.Error.WriteLine(ErrorPrefix + message.ReplaceLineEndings(" "));
        Console.Error.Flush();
        return code;
    }

    static byte[] ReadInput(string name)
    {
        using var input = Console.OpenStandardInput();
        using var ms = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > ModelLimits.MaxFileBytes) throw new ModelFormatException($"{name} is larger than {ModelLimits.MaxFileBytes} bytes.");
        }
        return ms.ToArray();
    }

    static bool TryParse(IReadOnlyList<string> args, out string name, out string? folder, out int? memoryMB, out int? cpuSeconds)
    {
        name = ""; folder = null; memoryMB = null; cpuSeconds = null;
        if (args.Count < 3 || args[0] != Option || args[1].Length == 0) return false;
        name = args[1];
        folder = args[2].Length == 0 ? null : args[2];
        for (int i = 3; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v <= 0) return false;
            if (args[i] == "--memory-mb") memoryMB = v;
            else if (args[i] == "--cpu-seconds") cpuSeconds = v;
            else return false;
        }
        return true;
    }
}
