namespace Stampwell.App;

/// <summary>Fades the screen in from black on its first frame.</summary>
public class ScreenFadeIn : vm
{
    protected override void Start() => StartRoutine(() => Fade(true), "fade in");
}
