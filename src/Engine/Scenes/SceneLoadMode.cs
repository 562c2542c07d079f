namespace Stampwell.Engine.Scenes;

public enum SceneLoadMode
{
    /// <summary>In place of the loaded screens: their objects are destroyed, survivors excepted.</summary>
    Single,
    /// <summary>Beside the loaded screens.</summary>
    Additive,
}
