namespace Stampwell.Engine.Tests;

/// <summary>What the probe behaviours of a test were called with, in call order.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();
    public static void Clear() => Entries.Clear();
    public static void Add(string entry) => Entries.Add(entry);
}
