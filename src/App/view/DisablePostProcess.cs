using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>Switches the post-processing pass on its object off on the low quality levels (0 and 1).</summary>
public class DisablePostProcess : Behaviour
{
    protected override void Start()
    {
        var volume = gameObject.GetComponent<PostProcess>();
        if (volume != null) volume.enabled = QualitySettings.Current.level > 1;
    }
}
