/*
 * Reads the tour once, pulls out each distinct backquoted text and sorts it by shape: a slash
 * makes it a path, an identifier with at most one dot makes it a type or member, and the rest is
 * ignored. Misses are gathered and reported together, so one run shows them all.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Stampwell.Engine.Tests.Structure;

/// <summary>
/// docs/ARCHITECTURE.md names only what is there: every path in backquotes exists in the repository,
/// and every type (or Type.Member) in backquotes has its file, TYPE.cs, with the member in it.
/// </summary>
public sealed partial class ArchitectureDocTests
{
    static readonly string[] CodeFolders = { "src", "tests", "benchmarks", "tools" };

    [GeneratedRegex("`([^`\n]+)`")]
    private static partial Regex Quoted();

    /// <summary>
    /// "Runtime" gives only a type, "Runtime.Start" a type and a member; "a.b.c" or text with a
    /// space does not match and goes unchecked.
    /// </summary>
    [GeneratedRegex(@"^(?<type>[A-Za-z_][A-Za-z0-9_]*)(\.(?<member>[A-Za-z_][A-Za-z0-9_]*))?$")]
    private static partial Regex TypeName();

    [Fact]
    public void Every_path_and_type_the_tour_names_exists()
    {
        var root = TestRepository.Root;
        var doc = File.ReadAllText(Path.Combine(root, "docs", "ARCHITECTURE.md"));
        // A lookup, because several folders may hold a file of the same name, and an unknown name
        // gives an empty sequence instead of throwing.
        var sources = CodeFolders.SelectMany(f => Directory.EnumerateFiles(Path.Combine(root, f), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/bin/") && !f.Contains("/obj/"))
            .ToLookup(f => Path.GetFileNameWithoutExtension(f));
        var missing = new List<string>();
        var named = Quoted().Matches(doc).Select(m => m.Groups[1].Value).Distinct().ToList();
        foreach (var name in named)
        {
            if (name.Contains('/'))
            {
                var path = Path.Combine(root, name.TrimEnd('/'));
                if (!File.Exists(path) && !Directory.Exists(path)) missing.Add("path " + name);
            }
            else if (TypeName().Match(name) is { Success: true } m && !IsVariable(name))
            {
                var files = sources[m.Groups["type"].Value].ToList();
                // The member counts as present when its name stands as a whole word anywhere in
                // one of the type's files.
                if (files.Count == 0) missing.Add("type " + name);
                else if (m.Groups["member"].Success && !files.Any(f => Regex.IsMatch(File.ReadAllText(f), $@"\b{m.Groups["member"].Value}\b")))
                    missing.Add("member " + name);
            }
        }
        // With no names found, nothing could be missing and the next check would pass; at least 21
        // distinct names are needed.
        Assert.True(named.Count > 20, "the tour names hardly anything: is this the right file?");
        Assert.True(missing.Count == 0, "docs/ARCHITECTURE.md names what is not there:\n" + string.Join("\n", missing));
    }

    /// <summary>Environment variables (STAMPWELL_BUILD_ROOT) are neither paths nor types.</summary>
    static bool IsVariable(string name) => name.All(c => char.IsUpper(c) || char.IsDigit(c) || c == '_') && name.Contains('_');
}
