namespace Stampwell.App;

/// <summary>What choosing a decal does: stamp a picture, or take off the part it is placed on.</summary>
public enum DecalKind
{
    /// <summary>A picture stamped onto the model in the brush colour.</summary>
    Picture,
    /// <summary>Marks the part it is placed on; the next choice of a decal removes that part from the model.</summary>
    PartRemover,
}
