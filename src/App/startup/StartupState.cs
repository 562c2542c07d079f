namespace Stampwell.App;

/// <summary>The start-up screens' state in one runtime: whether the next screen that loads is left black for its opener to fade in.</summary>
public sealed class StartupState
{
    internal bool leftToOpener;
}
