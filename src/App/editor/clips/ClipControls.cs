using Stampwell.Engine.Animation;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Plays the animations of the shown model: a play/pause button on the tool rail and a list of
/// the model's clips, both shown only for a model that has clips. Choosing a clip plays it from
/// its start; pausing keeps the pose it shows, and the poser bakes that pose into the colliders,
/// so that painting and posing work on the model as it stands.
/// </summary>
public class ClipControls : vm
{
    public Button playButton = null!;
    public Image playIcon = null!;
    public Sprite? playSprite, pauseSprite;
    /// <summary>The panel with the list, shown with the button.</summary>
    public GameObject listPanel = null!;
    /// <summary>Where the clip entries go (a vertical layout).</summary>
    public RectTransform list = null!;

    ClipPlayer? shown;
    readonly List<Image> entries = new();

    /// <summary>Whether a clip of the model is playing now.</summary>
    public static bool IsPlaying(GameObject? model) =>
        EngineObject.Exists(model) && model.GetComponent<ClipPlayer>() is { isPlaying: true };

    /// <summary>The clip player of the shown model, when it has clips.</summary>
    public static ClipPlayer? PlayerOf(GameObject? model) =>
        EngineObject.Exists(model) && model.GetComponent<ClipPlayer>() is { clips.Count: > 0 } p ? p : null;

    protected override void Awake() => playButton.onClick.AddListener(TogglePlaying);

    protected override void Update()
    {
        var player = PlayerOf(loadSave?.target);
        if (!ReferenceEquals(player, shown)) Show(player);
        if (player == null) return;
        playIcon.sprite = player.isPlaying ? pauseSprite : playSprite;
        for (int i = 0; i < entries.Count; i++)
            entries[i].color = i == player.clipIndex ? UITheme.accent : UITheme.panelRaised;
    }

    /// <summary>Plays the chosen clip on, or pauses it; a pause bakes the shown pose into the colliders.</summary>
    public void TogglePlaying()
    {
        var player = PlayerOf(loadSave?.target);
        if (player == null) return;
        player.TogglePlaying();
        if (player.isPlaying) Debug.Log($"animation: playing {player.current?.name}");
        else Paused(player);
    }

    /// <summary>Plays clip <paramref name="index"/> of the shown model from its start.</summary>
    public void Play(int index)
    {
        var player = PlayerOf(loadSave?.target);
        if (player == null || index < 0 || index >= player.clips.Count) return;
        player.Play(index);
        Debug.Log($"animation: playing {player.current?.name}");
    }

    static void Paused(ClipPlayer player)
    {
        Debug.Log($"animation: paused {player.current?.name} at {player.time:0.00} s");
        if (poser is Poser p && EngineObject.Exists(p)) p.RefreshMeshes();
    }

    /// <summary>Shows the controls for another model: one entry per clip, or nothing without clips.</summary>
    void Show(ClipPlayer? player)
    {
        shown = player;
        foreach (var e in entries) EngineObject.Destroy(e.gameObject);
        entries.Clear();
        playButton.gameObject.SetActive(player != null);
        listPanel.SetActive(player != null);
        if (player == null) return;
        for (int i = 0; i < player.clips.Count; i++)
        {
            int index = i;
            var b = UIFactory.Button(list, "Clip " + player.clips[i].name, player.clips[i].name, () => Play(index), translatable: false);
            var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            text.fontSize = 18;
            text.alignment = TextAnchor.MiddleLeft;
            ((RectTransform)b.transform).sizeDelta = new System.Numerics.Vector2(0, 40);
            entries.Add((Image)b.targetGraphic!);
        }
    }
}
