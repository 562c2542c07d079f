namespace Stampwell.Engine.UI;

/// <summary>Where errors of event listeners go: the log, and in tests the failure.</summary>
internal static class UIEventErrors
{
    public static void Report(Delegate listener, Exception e)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) throw new InvalidOperationException("Error in a user-interface listener", e);
        rt.Errors.Add(e);
        rt.Log.Exception(e, $"Error in the listener {listener.Method.Name}");
        if (rt.RethrowBehaviourErrors) throw new InvalidOperationException($"Error in the listener {listener.Method.Name}", e);
    }
}
