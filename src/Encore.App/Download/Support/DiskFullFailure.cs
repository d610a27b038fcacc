namespace Encore.App.Download;

/// <summary>A file transfer that failed because its disk was full: the file it was writing.</summary>
public sealed record DiskFullFailure(string Path);
