using System.Numerics;
using Stampwell.Engine.Input;

namespace Stampwell.App;

/// <summary>A safe touch read and the pointer position last recorded by the paint canvas.</summary>
public static class Input2
{
    /// <summary>Pointer position (screen pixels) recorded while the primary button was held outside the interface (in the app state, <see cref="AppState.MousePosition"/>).</summary>
    public static Vector2 mousePosition { get => AppState.Current.MousePosition; set => AppState.Current.MousePosition = value; }

    /// <summary>Touch number i, or an all-zero touch when there are fewer touches.</summary>
    public static Touch GetTouch(int i) => i >= 0 && i < Input.touchCount ? Input.GetTouch(i) : default;
}
