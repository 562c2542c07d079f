/*
 * Builds a C program from the managed structures by reflection, compiles and runs it, and compares
 * what it prints with the marshaller's numbers. The test fills the expected table and the program
 * text in one pass, so both use the same keys; CompileAndRun turns the printed lines back into
 * such a table. Run starts both gcc and the finished program. Without the headers or gcc the test
 * is skipped, not failed.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Stampwell.Engine.Formats;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// The structures the system's assimp is read through are laid out as its own headers say: a C
/// program compiled against the installed headers prints the offset of every member declared in
/// <see cref="AssimpNative"/> (and the size of the structures that are declared whole), and each
/// must match the managed layout.
/// </summary>
public class AssimpNativeLayoutTests
{
    /// <summary>The structures declared with every member, whose whole size counts too (arrays of them are stepped through).</summary>
    static readonly Type[] Whole =
    {
        typeof(AssimpNative.AiString), typeof(AssimpNative.AiFace), typeof(AssimpNative.AiVertexWeight), typeof(AssimpNative.AiBone),
        typeof(AssimpNative.AiTexture), typeof(AssimpNative.AiFileIO), typeof(AssimpNative.AiFile),
    };

    /// <summary>
    /// Swaps the leading Ai for ai, so AiFace becomes aiFace. A structure in AssimpNative must
    /// therefore carry the C name apart from that first letter.
    /// </summary>
    static string CName(Type t) => "ai" + t.Name[2..];

    [Fact]
    public void Every_declared_member_sits_where_the_installed_headers_put_it()
    {
        if (!File.Exists("/usr/include/assimp/scene.h")) Assert.Skip("assimp's headers (libassimp-dev) are not installed");
        // Structures are found by reflection, so a new public one is checked without a change
        // here. Its fields must be spelled as in C, since their names go straight into offsetof.
        var structs = typeof(AssimpNative).GetNestedTypes(BindingFlags.Public).Where(t => t.IsValueType).ToArray();
        var expected = new Dictionary<string, long>();
        var c = new StringBuilder("#include <stddef.h>\n#include <stdio.h>\n#include <assimp/scene.h>\n#include <assimp/cfileio.h>\nint main(void) {\n");
        foreach (var t in structs)
        {
            foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                expected[$"{CName(t)}.{field.Name}"] = Marshal.OffsetOf(t, field.Name).ToInt64();
                c.Append($"  printf(\"{CName(t)}.{field.Name} %zu\\n\", offsetof(struct {CName(t)}, {field.Name}));\n");
            }
            // A structure declared only in part is smaller here than in C, so its size is not
            // compared, only its offsets.
            if (!Whole.Contains(t)) continue;
            expected[$"sizeof {CName(t)}"] = Marshal.SizeOf(t);
            c.Append($"  printf(\"sizeof {CName(t)} %zu\\n\", sizeof(struct {CName(t)}));\n");
        }
        c.Append("  return 0;\n}\n");

        var printed = CompileAndRun(c.ToString());

        // Equal counts rule out printed lines that nobody expected; a missing key would fail at
        // the lookup below.
        Assert.Equal(expected.Count, printed.Count);
        Assert.All(expected, e => Assert.True(printed[e.Key] == e.Value, $"{e.Key}: {e.Value} here, {printed[e.Key]} in the headers"));
        // Makes sure that each type in Whole was met among the nested structures, so none loses
        // its size check unnoticed.
        Assert.Equal(Whole.Length, expected.Keys.Count(k => k.StartsWith("sizeof", StringComparison.Ordinal)));
    }

    static Dictionary<string, long> CompileAndRun(string source)
    {
        var dir = Directory.CreateTempSubdirectory("layout");
        try
        {
            var src = Path.Combine(dir.FullName, "layout.c");
            var exe = Path.Combine(dir.FullName, "layout");
            File.WriteAllText(src, source);
            var (code, output) = Run("gcc", src, "-o", exe);
            // A member that the headers do not know stops the compiler, and its message is shown
            // with the failure.
            Assert.True(code == 0, "gcc failed: " + output);
            (code, output) = Run(exe);
            Assert.Equal(0, code);
            // The number is the last word and the rest is the key, because size lines have a space
            // in theirs: "sizeof aiFace 16" gives the key "sizeof aiFace" and 16.
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')).ToDictionary(p => string.Join(" ", p[..^1]), p => long.Parse(p[^1]));
        }
        finally { dir.Delete(true); }
    }

    static (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        // A program that cannot be started raises Win32Exception, which becomes a skip. Skip
        // itself throws; the throw after it only shows the compiler that p is set beyond this
        // point.
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { Assert.Skip($"{program} is not installed"); throw; }
        using (p)
        {
            // Errors are read in the background while the output is read here. Reading one pipe to
            // its end first could block for good if the program filled the other.
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output + errors.Result);
        }
    }
}
