using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Input = Stampwell.Engine.Input.Input;

namespace Stampwell.App;

/// <summary>Ctrl+Q closes the app the way closing its window does.</summary>
public sealed class QuitShortcut : Behaviour
{
    public Action? quit;

    protected override void Update()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.Q)) quit?.Invoke();
    }
}
