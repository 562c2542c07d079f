using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The system clipboard through SDL (the window layer's library). Without a running SDL video
/// system (tests with no window) the text is kept in the process. Pictures go to the clipboard
/// through the desktop's clipboard tool: wl-copy under Wayland, xclip under X11.
/// </summary>
public static class Clipboard
{
    const string Sdl = "libSDL2-2.0.so.0";
    const uint SDL_INIT_VIDEO = 0x20;
    static string local = "";

    [DllImport(Sdl)] static extern uint SDL_WasInit(uint flags);
    [DllImport(Sdl)] static extern IntPtr SDL_GetClipboardText();
    [DllImport(Sdl)] static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);
    [DllImport(Sdl)] static extern void SDL_free(IntPtr p);

    static bool SdlReady()
    {
        try { return (SDL_WasInit(SDL_INIT_VIDEO) & SDL_INIT_VIDEO) != 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static string text
    {
        get
        {
            if (!SdlReady()) return local;
            var p = SDL_GetClipboardText();
            if (p == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(p) ?? ""; }
            finally { SDL_free(p); }
        }
        set
        {
            value ??= "";
            if (!SdlReady()) { local = value; return; }
            SDL_SetClipboardText(value);
        }
    }

    /// <summary>How long the clipboard tool may take to take the data over.</summary>
    public static TimeSpan toolTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Puts a PNG picture on the clipboard as "image/png" and returns the tool that holds it now.
    /// The tool runs without a shell and gets the picture on its input; it keeps serving the
    /// clipboard after it hands control back. Fails with the reason when there is no desktop
    /// session, no tool, or the tool refuses.
    /// </summary>
    public static string SetImage(byte[] png, Func<string, string?>? env = null)
    {
        ArgumentNullException.ThrowIfNull(png);
        env ??= Environment.GetEnvironmentVariable;
        var (tool, args) = ImageTool(env);
        using (var p = StartTool(tool, args, env, input: true))
        {
            IOException? writing = null;
            try
            {
                p.StandardInput.BaseStream.Write(png);
                p.StandardInput.Close();
            }
            catch (IOException e) { writing = e; }
            // The tool hands control back once it serves the clipboard; what stays behind to serve
            // it keeps the output pipes, so they are read only after a failure.
            if (!p.WaitForExit(toolTimeout)) throw new InvalidOperationException($"{tool} did not take the picture within {toolTimeout.TotalSeconds:0} seconds.");
            if (p.ExitCode == 0 && writing != null) throw new InvalidOperationException($"{tool} did not take the picture ({writing.Message}).", writing);
            if (p.ExitCode != 0)
            {
                var why = p.StandardError.ReadToEndAsync();
                var reason = why.Wait(TimeSpan.FromSeconds(2)) ? why.Result.Trim() : "";
                throw new InvalidOperationException($"{tool} failed with status {p.ExitCode}" + (reason.Length > 0 ? ": " + reason : "."));
            }
        }
        return tool;
    }

    /// <summary>The picture kinds <see cref="GetImage"/> takes, the most wanted first.</summary>
    public static readonly IReadOnlyList<string> ImageTypes = new[] { "image/png", "image/webp", "image/jpeg", "image/gif", "image/bmp", "image/svg+xml" };

    /// <summary>
    /// The picture on the clipboard, in the first of <see cref="ImageTypes"/> it is offered as, read
    /// through the desktop's clipboard tool (wl-paste under Wayland, xclip under X11, without a
    /// shell); none when it holds no picture. At most <paramref name="maxBytes"/> are read: a larger
    /// picture fails. Blocks until the tool answers (at most <see cref="toolTimeout"/>): call it off
    /// the main thread.
    /// </summary>
    public static byte[]? GetImage(long maxBytes, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        bool wayland = !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
        if (!wayland && string.IsNullOrEmpty(env("DISPLAY"))) throw new InvalidOperationException("There is no desktop session whose clipboard could be read.");
        var tool = wayland ? "wl-paste" : "xclip";
        var list = wayland ? new[] { "--list-types" } : new[] { "-selection", "clipboard", "-t", "TARGETS", "-o" };
        var offered = RunTool(tool, list, env, 1 << 16, out _);
        if (offered == null) return null;
        var types = System.Text.Encoding.UTF8.GetString(offered).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var type = ImageTypes.FirstOrDefault(t => types.Contains(t, StringComparer.OrdinalIgnoreCase));
        if (type == null) return null;
        var read = wayland ? new[] { "--no-newline", "--type", type } : new[] { "-selection", "clipboard", "-t", type, "-o" };
        var data = RunTool(tool, read, env, maxBytes + 1, out var status);
        if (data == null) throw new InvalidOperationException($"{tool} could not read the picture (status {status}).");
        if (data.Length > maxBytes) throw new InvalidOperationException($"The picture on the clipboard is too large (over {maxBytes / (1024 * 1024)} MB).");
        return data;
    }

    /// <summary>What a clipboard tool writes out (at most <paramref name="limit"/> bytes); none when it fails.</summary>
    static byte[]? RunTool(string tool, string[] args, Func<string, string?> env, long limit, out int status)
    {
        using (var p = StartTool(tool, args, env, input: false))
        {
            _ = p.StandardError.ReadToEndAsync();
            using var kept = new MemoryStream();
            var reading = Task.Run(() =>
            {
                var buffer = new byte[1 << 16];
                int n;
                while (kept.Length < limit && (n = p.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0) kept.Write(buffer, 0, n);
            });
            bool done = reading.Wait(toolTimeout);
            if (done && kept.Length >= limit)
            {
                // More than is taken: the rest is not waited for.
                Stop(p);
                status = -1;
                return kept.ToArray();
            }
            if (!done || !p.WaitForExit(toolTimeout))
            {
                Stop(p);
                throw new InvalidOperationException($"{tool} did not answer within {toolTimeout.TotalSeconds:0} seconds.");
            }
            status = p.ExitCode;
            return p.ExitCode == 0 ? kept.ToArray() : null;
        }
    }

    /// <summary>Starts a clipboard tool without a shell, its output and errors piped (and its input, when asked).</summary>
    static Process StartTool(string tool, string[] args, Func<string, string?> env, bool input)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardInput = input, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The tool talks to the session the choice was made for.
        foreach (var name in new[] { "WAYLAND_DISPLAY", "DISPLAY" })
            if (env(name) is { Length: > 0 } v) psi.Environment[name] = v; else psi.Environment.Remove(name);
        try { return Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start."); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"The clipboard tool {tool} cannot be run ({e.Message}).", e); }
    }

    static void Stop(Process p)
    {
        try { p.Kill(true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>The clipboard tool of the desktop session: wl-copy under Wayland, else xclip under X11.</summary>
    static (string tool, string[] args) ImageTool(Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return ("wl-copy", new[] { "--type", "image/png" });
        if (!string.IsNullOrEmpty(env("DISPLAY"))) return ("xclip", new[] { "-selection", "clipboard", "-t", "image/png", "-i" });
        throw new InvalidOperationException("There is no desktop session whose clipboard could take the picture.");
    }
}
