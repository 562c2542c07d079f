/*
 * Keeps the toggles that register themselves and turns the others off when one reports going on.
 * The refusal to turn off the only one on sits in Toggle.Set, which asks IsOnlyOn.
 */
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>A set of toggles of which at most one is on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.isOn && toggles.All(o => o == t || !Exists(o) || !o.isOn);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !Exists(t) || !t.isOn) continue;
            // Both calls bypass Toggle.Set, so its refusal cannot block the switch-over; with
            // notify, listeners run here, before those of the toggle turned on.
            if (notify) t.ForceOff(); else t.ForceOffSilently();
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => Exists(t) && t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => Exists(t) && t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Otherwise Toggle.Set would refuse to turn off the last toggle still on.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) if (Exists(t)) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }
}
