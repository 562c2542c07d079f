namespace Stampwell.Engine.Services;

/// <summary>
/// The project's rendering quality levels by name and the level in force (the highest by default).
/// Renderers and view behaviours read <see cref="level"/> and listen to <see cref="changed"/>.
/// </summary>
public sealed class QualitySettings
{
    static QualitySettings current = new();

    public QualitySettings(params string[] levelNames)
    {
        names = levelNames.Length > 0 ? levelNames.ToArray() : new[] { "Low", "Medium", "High" };
        level = names.Count - 1;
    }

    /// <summary>The quality settings of this process.</summary>
    public static QualitySettings Current { get => current; set => current = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The names of the levels, lowest first.</summary>
    public IReadOnlyList<string> names { get; }

    /// <summary>Index of the level in force.</summary>
    public int level { get; private set; }

    public string levelName => names[level];

    /// <summary>Raised with the new index when the level changes.</summary>
    public event Action<int>? changed;

    public int GetQualityLevel() => level;

    public void SetQualityLevel(int index)
    {
        if (index < 0 || index >= names.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Quality levels are 0 to {names.Count - 1}.");
        if (index == level) return;
        level = index;
        changed?.Invoke(index);
    }
}
