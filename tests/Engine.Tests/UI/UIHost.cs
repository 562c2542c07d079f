using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.Engine.Tests.UI;

/// <summary>A runtime stepped by a test with a virtual mouse and keyboard.</summary>
sealed class UIHost : IDisposable
{
    public readonly Runtime rt;
    readonly InputFrame frame = new();

    public UIHost(int width = 1280, int height = 720)
    {
        rt = new Runtime { RethrowBehaviourErrors = true };
        rt.Display.SetSize(width, height);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            rt.Step(1f / 60, frame.Clone());
            frame.text = ""; frame.scrollDelta = 0;
        }
    }

    public Vector2 Center(Component c) => ((RectTransform)c.transform).ScreenRect().center;

    public void MoveTo(Vector2 p) { frame.mousePosition = p; Step(); }
    public void MoveTo(Component c) => MoveTo(Center(c));
    public void Press() { frame.mouseButtons[0] = true; Step(); }
    public void Release() { frame.mouseButtons[0] = false; Step(); }
    public void Click(Component c) { MoveTo(c); Press(); Release(); }
    public void Type(string s) { frame.text = s; Step(); }
    public void Wheel(float notches) { frame.scrollDelta = notches; Step(); }

    /// <summary>Presses keys together for one frame, then lets them go.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) frame.keys.Add(k);
        Step();
        foreach (var k in keys) frame.keys.Remove(k);
        Step();
    }

    /// <summary>Holds a key down for a number of frames, then lets it go.</summary>
    public void Hold(Key key, int frames)
    {
        frame.keys.Add(key);
        Step(frames);
        frame.keys.Remove(key);
        Step();
    }

    public void Dispose() => rt.Dispose();
}
