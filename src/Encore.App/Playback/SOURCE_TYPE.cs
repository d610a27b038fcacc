/// <summary>Where a player's sequence comes from.</summary>
public enum SOURCE_TYPE
{
    /// <summary>A file under the data path, or shipped with the app.</summary>
    Local = 0,

    /// <summary>An HTTP URL streamed by the decoder; the player hands it its HTTP settings.</summary>
    Network = 1,

    /// <summary>A file the sequence downloader stored in the app data folder.</summary>
    S3 = 2,
}
