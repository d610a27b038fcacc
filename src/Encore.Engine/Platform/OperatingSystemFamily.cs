namespace Encore.Engine.Platform;

/// <summary>The operating-system family, under the names the content service is told.</summary>
public enum OperatingSystemFamily
{
    Other,
    MacOSX,
    Windows,
    Linux,
}
