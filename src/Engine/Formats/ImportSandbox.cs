using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Runs the general importer in a worker process of its own (<see cref="ImportWorker"/>), with a
/// time limit and a memory limit, so that a file the native importer does not survive ends that
/// process only. The model's bytes go to the worker over its standard input and the imported model
/// comes back over its standard output. A crash, an abort or a limit reached gives a
/// <see cref="ModelFormatException"/> saying that the file cannot be read.
/// </summary>
public sealed class ImportSandbox
{
    public ImportSandbox(ImportWorkerCommand command) => Command = command;

    public ImportWorkerCommand Command { get; }

    /// <summary>How long one import may take before the worker is stopped.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The memory (for data) the worker may take, in megabytes.</summary>
    public int MemoryLimitMB { get; init; } = 2048;

    /// <summary>Whether the worker reads with the system's assimp 5 where it is installed; off, the bundled build reads every file.</summary>
    public bool SystemImporter { get; init; } = true;

    /// <summary>The most the worker may answer with.</summary>
    const int MaxAnswerBytes = int.MaxValue - 64;

    /// <summary>Reads a model in the worker; <paramref name="fileNameHint"/> names it and tells its format.</summary>
    internal async Task<ImportedModel> ReadAsync(byte[] bytes, string fileNameHint, string? folder, CancellationToken cancel = default)
    {
        var name = Path.GetFileName(fileNameHint);
        var psi = new ProcessStartInfo(Command.FileName)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in Command.Arguments) psi.ArgumentList.Add(a);
        foreach (var a in new[] { ImportWorker.Option, name, folder ?? "", "--memory-mb", Num(MemoryLimitMB), "--cpu-seconds", Num((int)Math.Ceiling(TimeLimit.TotalSeconds)) })
            psi.ArgumentList.Add(a);
        // no crash dumps of the runtime either
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        if (!SystemImporter) psi.Environment[SystemAssimp.Variable] = "0";

        Process process;
        try { process = Process.Start(psi) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            throw new ModelFormatException($"{name} cannot be read: the importer could not be started ({e.Message}).", e);
        }
        using (process)
        {
            var answer = ReadAll(process.StandardOutput.BaseStream, MaxAnswerBytes);
            var errors = ReadText(process.StandardError.BaseStream, 64 * 1024);
            var feed = Feed(process, bytes);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TimeLimit);
            try { await process.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                Stop(process);
                await Drain(feed, answer, errors).ConfigureAwait(false);
                if (cancel.IsCancellationRequested) throw;
                throw new ModelFormatException($"{name} cannot be read: the importer took longer than {TimeLimit.TotalSeconds:0} s on it.");
            }
            await feed.ConfigureAwait(false);
            var output = await answer.ConfigureAwait(false);
            var text = await errors.ConfigureAwait(false);
            int code = process.ExitCode;
            if (code == 0)
            {
                if (output == null) throw new ModelFormatException($"{name} cannot be read: the importer's answer is too large.");
                return ImportedModelCodec.Read(output);
            }
            throw new ModelFormatException(Reason(name, code, text));
        }
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the worker's ending means, in words.</summary>
    static string Reason(string name, int code, string errors)
    {
        var said = errors.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith(ImportWorker.ErrorPrefix, StringComparison.Ordinal));
        var message = said?[ImportWorker.ErrorPrefix.Length..];
        switch (code)
        {
            case ImportWorker.FormatErrorExit when message != null: return message;
            case ImportWorker.OutOfMemoryExit: return $"{name} cannot be read: the importer ran out of memory on it.";
        }
        // a process ended by a signal reports 128 + the signal's number
        var how = code switch
        {
            128 + 6 => "it aborted",
            128 + 9 => "it was stopped",
            128 + 24 => "it took too much processor time",
            128 + 4 or 128 + 7 or 128 + 8 or 128 + 11 => "it crashed",
            _ => $"it failed (exit code {code})",
        };
        return $"{name} cannot be read: the importer stopped on it ({how}).";
    }

    static async Task Feed(Process process, byte[] bytes)
    {
        try
        {
            await process.StandardInput.BaseStream.WriteAsync(bytes).ConfigureAwait(false);
            process.StandardInput.Close();
        }
        // the worker may end before it read everything (a crash, a limit): its pipe is closed then
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Everything the stream gives until it ends; none when it is longer than <paramref name="max"/>.</summary>
    static async Task<byte[]?> ReadAll(Stream s, int max)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[1 << 16];
        bool over = false;
        int n;
        while ((n = await s.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (over) continue;
            if (ms.Length + n > max) { over = true; ms.SetLength(0); continue; }
            ms.Write(buffer, 0, n);
        }
        return over ? null : ms.ToArray();
    }

    /// <summary>The text the stream gives, keeping only its last <paramref name="keep"/> bytes.</summary>
    static async Task<string> ReadText(Stream s, int keep)
    {
        var tail = new List<byte>();
        var buffer = new byte[4096];
        int n;
        while ((n = await s.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            tail.AddRange(buffer.AsSpan(0, n).ToArray());
            if (tail.Count > keep) tail.RemoveRange(0, tail.Count - keep);
        }
        return Encoding.UTF8.GetString(tail.ToArray());
    }

    /// <summary>Lets the pipe tasks of a stopped worker end before the process is released.</summary>
    static async Task Drain(params Task[] tasks)
    {
        try { await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (Exception) { }
    }

    static void Stop(Process process)
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        try { process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
    }
}
