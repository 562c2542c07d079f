namespace Stampwell.App;

/// <summary>
/// Fades the screen in from black on its first frame, unless whoever opened the screen fades it in
/// itself (the reward box, once the won model is in place).
/// </summary>
public class ScreenFadeIn : vm
{
    static StartupState State => AppState.Current.Startup;

    /// <summary>The next screen that loads stays black until its opener fades it in.</summary>
    internal static void LeaveNextToOpener() => State.leftToOpener = true;

    protected override void Start()
    {
        var state = State;
        if (state.leftToOpener) { state.leftToOpener = false; return; }
        StartRoutine(() => Fade(true), "fade in");
    }
}
