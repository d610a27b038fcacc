using Encore.Engine.Core;
using Encore.Engine.Logging;

/// <summary>The folders a data source looks in and the log it writes to.</summary>
/// <param name="ShippedDataFolder">Data packed with the app; a path beginning with "jar" lies inside the package archive.</param>
public sealed record SequenceLocations(Log Log, string AppDataFolder, string ShippedDataFolder)
{
    public static SequenceLocations Of(Runtime runtime) =>
        new(runtime.Log, runtime.AppInfo.AppDataFolder, runtime.AppInfo.ShippedDataFolder);
}
