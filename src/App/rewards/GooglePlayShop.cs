using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>Initialises the online services client; on the desktop there is none, so it only logs.</summary>
public class GooglePlayShop : Behaviour
{
    protected override void Start() => Debug.Log("Online services: none on the desktop (environment \"production\")");
}
