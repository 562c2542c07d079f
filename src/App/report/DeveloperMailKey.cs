using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Input = Stampwell.Engine.Input.Input;

namespace Stampwell.App;

/// <summary>
/// In development mode Ctrl+Shift+M mails the developer test (<see cref="Test3442"/>): a capture of
/// the screen and a small log file to the developer mailbox; not while a text field is typed into.
/// Outside development mode it does nothing.
/// </summary>
public sealed class DeveloperMailKey : Behaviour
{
    [NonCopied] Test3442? test;

    /// <summary>The key's object, with the developer test it sends.</summary>
    public static DeveloperMailKey Create()
    {
        var go = new GameObject("Developer Test");
        var key = go.AddComponent<DeveloperMailKey>();
        key.test = go.AddComponent<Test3442>();
        return key;
    }

    protected override void Update()
    {
        if (!AppServices.AppInfo.DevelopmentMode || test == null) return;
        if (EventSystem.current?.currentSelectedGameObject is InputField) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl && shift && Input.GetKeyDown(Key.M)) _ = test.Send();
    }
}
