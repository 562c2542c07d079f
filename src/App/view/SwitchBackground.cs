using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>Cycles through a list of background objects.</summary>
public class SwitchBackground : Behaviour
{
    public List<GameObject> background = new();
    public int iterator;

    protected override void Start()
    {
        for (int i = 0; i < background.Count; i++) background[i].SetActive(i == 0);
    }

    /// <summary>Shows the next background; bound to the background button.</summary>
    public void SwitchBg()
    {
        if (background.Count == 0) return;
        iterator = (iterator + 1) % background.Count;
        foreach (var b in background) b.SetActive(false);
        background[iterator].SetActive(true);
    }
}
