namespace Encore.App.Download;

/// <summary>A file transfer that failed because its disk was full: the file, and the bytes left free there when known.</summary>
public sealed record DiskFullFailure(string Path, long? FreeBytes);
