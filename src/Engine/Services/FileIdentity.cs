namespace Stampwell.Engine.Services;

/// <summary>
/// Which file a name leads to, as the file system tells files apart: the device it is on and its
/// inode there. A file written anew under the same name (a new file renamed over it) is another file.
/// </summary>
public readonly record struct FileIdentity(uint DeviceMajor, uint DeviceMinor, ulong Inode);
