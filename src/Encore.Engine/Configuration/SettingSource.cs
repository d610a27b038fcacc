namespace Encore.Engine.Configuration;

/// <summary>Where a setting's value came from, lowest precedence first.</summary>
public enum SettingSource
{
    Default,
    File,
    Environment,
    CommandLine,
    Code,
}
