using Encore.Engine.Background;
using Encore.Engine.Core;
using Encore.Engine.Logging;

/// <summary>The folders a data source looks in, the log it writes to, and the sequence files still downloading.</summary>
/// <param name="ShippedDataFolder">Data packed with the app; a path beginning with "jar" lies inside the package archive.</param>
/// <param name="Growing">The file a download is writing, and its final length, for a sequence file that is not complete yet.</param>
/// <param name="Time">The clock an open over HTTP is timed on; the system's when left out.</param>
/// <param name="Work">Where an open over HTTP counts as work in flight; its own when left out.</param>
public sealed record SequenceLocations(Log Log, string AppDataFolder, string ShippedDataFolder, Func<string, GrowingSequence?>? Growing = null,
    TimeProvider? Time = null, BackgroundWork? Work = null)
{
    public static SequenceLocations Of(Runtime runtime)
    {
        var downloader = runtime.Scenes.Find(UIController.GAME_CONTROL)?.GetComponent<SequenceDownloader>();
        return new(runtime.Log, runtime.AppInfo.AppDataFolder, runtime.AppInfo.ShippedDataFolder,
            downloader is null ? null : downloader.GrowingFile, runtime.TimeProvider, runtime.Background);
    }
}
