namespace Stampwell.App;

/// <summary>What a requested review flow hands to its launch: the store's own handle.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(object? handle = null) => Handle = handle;

    public object? Handle { get; }
}
