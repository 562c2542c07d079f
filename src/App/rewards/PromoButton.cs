namespace Stampwell.App;

/// <summary>Common base of the editor screen's promotional buttons; adds nothing.</summary>
public class PromoButton : vm
{
}
