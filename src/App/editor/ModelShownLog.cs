using Stampwell.Engine.Services;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Writes one log line whenever the editor shows another model: its object name, the file it came
/// from and the turn of its pivot, so a run can be followed from the log alone. A model that is
/// still being prepared for painting is shown once that is done (it can be painted from then on).
/// </summary>
public class ModelShownLog : Behaviour
{
    GameObject? shown;

    protected override void LateUpdate()
    {
        var library = vm.loadSave;
        if (library == null) return;
        var target = library.target;
        if (!EngineObject.Exists(target)) { shown = null; return; }
        if (ReferenceEquals(target, shown) || target!.GetComponent<PreparationProgress>() != null) return;
        shown = target;
        var pivot = target.transform.parent;
        var turn = pivot != null ? pivot.eulerAngles : target.transform.eulerAngles;
        Debug.Log($"Model shown: {target.name} from {library.defFile.gltf ?? "(no file)"}, turned ({turn.X:0}, {turn.Y:0}, {turn.Z:0})");
    }
}
