using System.Globalization;
using System.Runtime.InteropServices;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Facts about the machine for a bug report: the operating system and its kernel, the .NET
/// runtime, processor cores, memory, language, the graphics renderer and the screen size.
/// </summary>
public static class SystemInformation
{
    /// <summary>Adds the categories "Device" and "Graphics" for the runtime's machine and screen.</summary>
    public static void AddTo(OrderedDictionary<string, OrderedDictionary<string, object?>> info, Runtime runtime)
    {
        var device = Category(info, "Device");
        device["Operating system"] = OperatingSystemName();
        device["Kernel"] = KernelRelease();
        device["Architecture"] = RuntimeInformation.OSArchitecture.ToString();
        device[".NET runtime"] = RuntimeInformation.FrameworkDescription;
        device["Processor cores"] = Environment.ProcessorCount;
        device["Memory (MB)"] = MemoryMB();
        device["Language"] = Language();

        var graphics = Category(info, "Graphics");
        var rs = runtime.Get<RenderSystem>();
        graphics["Renderer"] = rs?.device.RendererName is { Length: > 0 } r ? r : null;
        graphics["Vendor"] = rs?.device.Vendor is { Length: > 0 } v ? v : null;
        graphics["OpenGL version"] = rs?.device.GLVersion is { Length: > 0 } g ? g : null;
        graphics["Screen size"] = $"{runtime.Display.width} x {runtime.Display.height}";
    }

    /// <summary>The category of that name, made (at the end) when it is not there yet.</summary>
    public static OrderedDictionary<string, object?> Category(OrderedDictionary<string, OrderedDictionary<string, object?>> info, string name)
    {
        if (!info.TryGetValue(name, out var c)) info[name] = c = new OrderedDictionary<string, object?>();
        return c;
    }

    /// <summary>The distribution's own name (os-release), else the runtime's description of the system.</summary>
    static string OperatingSystemName()
    {
        foreach (var file in new[] { "/etc/os-release", "/usr/lib/os-release" })
        {
            try
            {
                foreach (var line in File.ReadLines(file))
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) return line[12..].Trim().Trim('"');
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return RuntimeInformation.OSDescription;
    }

    static string KernelRelease()
    {
        try { return File.ReadAllText("/proc/sys/kernel/osrelease").Trim(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.OSVersion.VersionString;
    }

    static int? MemoryMB()
    {
        try { return AppInfo.ParseMemInfoMB(File.ReadAllText("/proc/meminfo")) is > 0 and var mb ? mb : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    static string Language()
    {
        var culture = CultureInfo.CurrentUICulture.Name;
        if (culture.Length > 0) return culture;
        return Environment.GetEnvironmentVariable("LANG") is { Length: > 0 } lang ? lang : "not set";
    }
}
