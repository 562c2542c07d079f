namespace Stampwell.Engine.Scenes;

public static class ObjectExtensions
{
    /// <summary>The engine's existence test as an extension: false for none and destroyed objects.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) => EngineObject.Exists(o);
}
