using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Sits on the hint line: while the open model's parts are being made paintable or its colliders
/// built on a worker thread (big models), the line says so with how far that work is; afterwards it
/// shows its hint again.
/// </summary>
public class ModelBuildHint : Behaviour
{
    /// <summary>What the line says meanwhile, before the share of the build that is done.</summary>
    public const string Preparing = "Preparing the model for painting…";

    Text? label;
    string? hint;
    bool hintTranslatable;
    Task<string>? preparing;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Update()
    {
        if (label == null) return;
        var (placed, total) = Progress(vm.loadSave?.target);
        if (total > 0)
        {
            if (hint == null)
            {
                hint = label.text;
                hintTranslatable = label.translatable;
                // The line changes every frame: its fixed words are translated once, not each text.
                label.translatable = false;
                preparing ??= TranslationManager.Translate(Preparing);
            }
            var words = preparing is { IsCompletedSuccessfully: true } t ? t.Result : Preparing;
            label.text = $"{words} {100 * placed / total} %";
        }
        else if (hint != null)
        {
            label.text = hint;
            label.translatable = hintTranslatable;
            hint = null;
        }
    }

    /// <summary>
    /// Work done, of all, over the model's preparation for painting and its colliders that are being
    /// built (0 of 0 when nothing is under way).
    /// </summary>
    public (long placed, long total) Progress(GameObject? model)
    {
        if (!EngineObject.Exists(model)) return (0, 0);
        long placed = 0, total = 0;
        model.GetComponentsInChildren(preparations, true);
        foreach (var p in preparations)
        {
            var (d, t) = p.progress;
            placed += d;
            total += t;
        }
        model.GetComponentsInChildren(colliders, true);
        foreach (var c in colliders)
        {
            var (p, t) = c.buildProgress;
            placed += p;
            total += t;
        }
        preparations.Clear();
        colliders.Clear();
        return (placed, total);
    }

    // Gathered anew every frame; kept, so that a frame allocates nothing.
    readonly List<PreparationProgress> preparations = new();
    readonly List<MeshCollider> colliders = new();
}
