namespace Stampwell.Engine.Services;

/// <summary>Choices for writing and reading JSON records.</summary>
[Flags]
public enum JsonRecordOptions
{
    None = 0,
    /// <summary>Strings that are null are written as "" instead of null.</summary>
    NullStringsAsEmpty = 1,
    /// <summary>Public properties with a public getter and setter are included beside the public fields.</summary>
    IncludeProperties = 2,
}
