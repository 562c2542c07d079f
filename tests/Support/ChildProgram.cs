using System.Diagnostics;
using Xunit;

namespace Stampwell.Tests;

/// <summary>
/// A helper program built beside the tests (a project the suite references), started in a child
/// process with the same dotnet host, its input, output and errors redirected, for a test to kill at will.
/// </summary>
public static class ChildProgram
{
    /// <summary>Starts <paramref name="assembly"/> (for example "Stampwell.StoreWriter.dll") with the arguments.</summary>
    public static Process Start(string assembly, params string[] args)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly);
        Assert.True(File.Exists(path), $"{assembly} was not built beside the tests");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(path);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException($"{assembly} did not start.");
    }
}
