using System.Text.Json;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The per-user state of the reward features, kept as JSON in the key-value store under
/// "settings" and loaded on first use. Written back only by <see cref="Save"/>.
/// </summary>
public class UserSettings
{
    const string key = "settings";

    /// <summary>The one record of the app (in its state, <see cref="AppState.UserSettings"/>), loaded from the store the first time it is read.</summary>
    public static UserSettings instance => AppState.Current.UserSettings ??= Load();

    public List<string> unlocked = new();
    public int dateUnlocked;
    public int day;
    public bool discordUnlocked;
    public bool star5Unlocked;
    public bool underAge;
    /// <summary>The interface scale the user chose, 1 to 3; 0: the desktop's (<see cref="Stampwell.Engine.Desktop.InterfaceScale"/>).</summary>
    public float interfaceScale;
    /// <summary>The brush's and the eraser's settings.</summary>
    public BrushSettings brush = new();
    public BrushSettings eraser = new() { hardness = 1 };

    /// <summary>True when the last reward was not taken on today's day of the year (the year is not compared).</summary>
    public bool todayReward => dateUnlocked != AppServices.Clock.GetLocalNow().DayOfYear;

    /// <summary>Writes the record to the key-value store.</summary>
    public void Save() => AppServices.Store.Set(key, JsonRecord.Serialize(this));

    static UserSettings Load()
    {
        var store = AppServices.Store;
        var text = store.Get(key);
        if (text == null) return new UserSettings();
        try
        {
            var s = JsonRecord.Deserialize<UserSettings>(text);
            s.unlocked ??= new List<string>();
            s.unlocked.RemoveAll(x => x == null);
            s.brush = (s.brush ?? new BrushSettings()).Clamped();
            s.eraser = (s.eraser ?? new BrushSettings { hardness = 1 }).Clamped();
            return s;
        }
        catch (JsonException e)
        {
            // Keep the unreadable text aside so nothing is lost, and start over with a new record.
            var aside = key + ".bad." + AppServices.Clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmssfff'Z'");
            store.Set(aside, text);
            store.Delete(key);
            Debug.LogError($"The stored user settings could not be read ({e.Message}); starting with new settings. The old text is kept under \"{aside}\".");
            return new UserSettings();
        }
    }

    /// <summary>Forgets the loaded record so the next use loads it again (tests).</summary>
    internal static void ResetInstance() => AppState.Current.UserSettings = null;
}
