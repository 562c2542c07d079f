namespace Stampwell.App;

/// <summary>
/// Fades the screen in from black on its first frame, unless whoever opened the screen fades it in
/// itself (the reward box, once the won model is in place).
/// </summary>
public class ScreenFadeIn : vm
{
    static bool leftToOpener;

    /// <summary>The next screen that loads stays black until its opener fades it in.</summary>
    internal static void LeaveNextToOpener() => leftToOpener = true;

    protected override void Start()
    {
        if (leftToOpener) { leftToOpener = false; return; }
        StartRoutine(() => Fade(true), "fade in");
    }

    /// <summary>Forgets a pending hand-over (tests).</summary>
    internal static void ForgetHandOver() => leftToOpener = false;
}
