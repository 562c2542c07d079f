namespace Stampwell.Engine.Scenes;

/// <summary>
/// A field value that needs more than a shared reference when its owner is copied
/// (for example an event whose listeners point at objects of the copied tree).
/// </summary>
public interface ICloneRemappable
{
    object CloneRemapped(CloneMap map);
}
