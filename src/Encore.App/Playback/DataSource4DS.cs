using Encore.Engine.Logging;
using Encore.Engine.Platform;

/// <summary>
/// Locates a volumetric sequence, opens it in the native decoder and keeps what a player sizes its buffers by.
/// A local file is open (or refused) by the time <see cref="CreateDataSource"/> returns; a URL opens on the
/// decoder's threads, and its owner calls <see cref="Poll"/> on later frames until it is open or has failed.
/// Owned by the player that made it; closed with <see cref="Bridge4DS.DestroySequence"/> by that player.
/// </summary>
public sealed class DataSource4DS
{
    /// <summary>The decoder's sequence key; 0 until the open has started.</summary>
    public int FDVUUID;

    public FrameTextureFormat TextureFormat;

    /// <summary>Edge of the square frame texture in texels.</summary>
    public int TextureSize;

    /// <summary>Vertex capacity needed for any frame.</summary>
    public int MaxVertices;

    /// <summary>Triangle capacity needed for any frame.</summary>
    public int MaxTriangles;

    public float FrameRate;

    private const int DefaultTextureSize = 1024;
    private const int DefaultCapacity = 65535;

    private readonly Log _log;
    private readonly string _path;
    private readonly string? _openedLine;
    private readonly string _notFoundLine;
    private readonly SequenceOpenWatch? _openWatch;

    // Starts the open; success is false when it could not even start (no path). The figures are read once it is open;
    // an open over HTTP is timed on the locations' clock.
    private DataSource4DS(Log log, string path, int activeRangeBegin, int activeRangeEnd, OUT_RANGE_MODE outRangeMode,
        string? openedLine, string notFoundLine, out bool success, long growingFinalLength = 0, SequenceLocations? locations = null)
    {
        _log = log;
        _path = path;
        _openedLine = openedLine;
        _notFoundLine = notFoundLine;
        FDVUUID = 0;
        success = true;
        FDVUUID = growingFinalLength > 0
            ? Bridge4DS.OpenGrowingSequence(path, growingFinalLength, Bridge4DS.GrowingFileStallMilliseconds, activeRangeBegin, activeRangeEnd, (int)outRangeMode)
            : Bridge4DS.OpenSequence(path, activeRangeBegin, activeRangeEnd, (int)outRangeMode);
        if (FDVUUID == 0) success = false;
        else if (growingFinalLength <= 0 && path.StartsWith("http://", StringComparison.Ordinal) && Uri.TryCreate(path, UriKind.Absolute, out var url))
            _openWatch = new SequenceOpenWatch(locations?.Time ?? TimeProvider.System, locations?.Work ?? new(), FDVUUID, url);
    }

    /// <summary>Where the open stands.</summary>
    public SequenceOpenState State { get; private set; } = SequenceOpenState.Opening;

    /// <summary>
    /// Looks once whether the open has finished, without waiting. When it has: open, the figures are read and the
    /// success line logged; failed, the cause and the not-found line are logged and the decoder's key released.
    /// </summary>
    public SequenceOpenState Poll()
    {
        if (State != SequenceOpenState.Opening) return State;
        switch (Bridge4DS.GetSequenceState(FDVUUID))
        {
            case Bridge4DS.OPENING:
                if (_openWatch?.Expired() is { } expired) Refuse(expired);
                break;
            case Bridge4DS.OPEN when ReadFigures() is { } mismatch:
                Refuse(mismatch);
                break;
            case Bridge4DS.OPEN:
                if (_openedLine is not null) _log.Info(_openedLine);
                State = SequenceOpenState.Open;
                break;
            default:
                Refuse(Bridge4DS.GetSequenceError(FDVUUID));
                break;
        }
        return State;
    }

    // A file the decoder refuses, or one whose texture the player could not hold, gets an error line with the reason.
    private void Refuse(string reason)
    {
        if (reason.Length != 0) _log.Error($"Sequence {_path} refused: {reason}");
        Bridge4DS.DestroySequence(FDVUUID);
        FDVUUID = 0;
        Fail();
    }

    private void Fail()
    {
        _log.Error(_notFoundLine);
        State = SequenceOpenState.Failed;
    }

    // The figures a player sizes its buffers by; the reason when its texture array could not take what the decoder writes.
    private string? ReadFigures()
    {
        var size = Bridge4DS.GetTextureSize(FDVUUID);
        TextureSize = size == 0 ? DefaultTextureSize : size;
        TextureFormat = FormatOf(Bridge4DS.GetTextureEncoding(FDVUUID));
        if (TextureMismatch(TextureFormat, size, Bridge4DS.GetTextureByteSize(FDVUUID)) is { } mismatch) return mismatch;
        var vertices = Bridge4DS.GetSequenceMaxVertices(FDVUUID);
        MaxVertices = vertices == 0 ? DefaultCapacity : vertices;
        var triangles = Bridge4DS.GetSequenceMaxTriangles(FDVUUID);
        MaxTriangles = triangles == 0 ? DefaultCapacity : triangles;
        FrameRate = Bridge4DS.GetSequenceFramerate(FDVUUID);
        return null;
    }

    /// <summary>The frame-texture format of a decoder encoding code.</summary>
    public static FrameTextureFormat FormatOf(int encoding) => encoding switch
    {
        1 or 100 => FrameTextureFormat.DXT1,
        4 or 131 => FrameTextureFormat.PVRTC_RGB2,
        6 or 130 => FrameTextureFormat.PVRTC_RGB4,
        8 or 164 => FrameTextureFormat.ASTC_RGBA_8x8,
        _ => FrameTextureFormat.ETC_RGB4,
    };

    /// <summary>
    /// Why a player could not take the texture bytes the decoder writes per model into the array it sizes for
    /// <paramref name="format"/> at edge <paramref name="size"/>; null when they are exactly what that array holds.
    /// </summary>
    public static string? TextureMismatch(FrameTextureFormat format, int size, int written)
    {
        var holds = FrameTextures.ByteLength(format, size);
        return written == holds ? null
            : $"the decoder writes {written} texture bytes per frame, where a {format} texture of edge {size} holds {holds}";
    }

    /// <summary>
    /// Finds a sequence and starts opening it: a file the sequence downloader stored (<paramref name="s3"/>; while
    /// its download still writes it, the growing file), an
    /// HTTP URL or a file under <paramref name="mainPath"/>, or a file shipped with the app (copied out of the
    /// package archive once). None, with one error line, when it cannot be opened; a URL may still be opening
    /// (<see cref="State"/>), and fails later through <see cref="Poll"/> with the same line.
    /// </summary>
    public static DataSource4DS? CreateDataSource(SequenceLocations locations, int key, string sequenceName, bool dataInShippedFolder,
        string mainPath, int activeRangeBegin, int activeRangeLastFrame, OUT_RANGE_MODE outRangeMode, bool s3)
    {
        var log = locations.Log;
        log.Info("S3: " + s3);
        bool success;
        DataSource4DS source;
        string path;

        if (s3)
        {
            path = locations.AppDataFolder + "/" + sequenceName;
            if (locations.Growing?.Invoke(path) is { } growing)
            {
                log.Info("Playing " + path + " while it downloads");
                return CreateGrowingDataSource(log, growing.StagingPath, growing.FinalLength, activeRangeBegin, activeRangeLastFrame, outRangeMode);
            }
            source = new DataSource4DS(log, path, activeRangeBegin, activeRangeLastFrame, outRangeMode,
                "S3 Instance Created ", "FDV Error: cannot find data source at location " + path, out success);
            return Started(source, success);
        }

        var streamed = sequenceName.StartsWith("http", StringComparison.Ordinal);
        if (key != 0 || streamed || !dataInShippedFolder)
        {
            path = streamed ? sequenceName : mainPath + sequenceName;
            source = new DataSource4DS(log, path, activeRangeBegin, activeRangeLastFrame, outRangeMode,
                null, "FDV Error: cannot find data source at " + path, out success, locations: locations);
            return Started(source, success);
        }

        path = locations.ShippedDataFolder + "/" + mainPath + sequenceName;
        if (path.StartsWith("jar", StringComparison.Ordinal)) path = CopyOutOfArchive(locations, path, sequenceName);
        else log.Info("Not in jar");

        log.Info("Create Instance");
        source = new DataSource4DS(log, path, activeRangeBegin, activeRangeLastFrame, outRangeMode,
            "Instance Created ", "FDV Error: cannot find data source at location " + path, out success);
        return Started(source, success);
    }

    /// <summary>
    /// Starts opening a local file that a download is still writing and that will hold <paramref name="finalLength"/>
    /// bytes: the decoder waits on its own threads for bytes not there yet, so frames play as they arrive. Handed back
    /// while it opens, like a URL (<see cref="Poll"/>); none, with one error line, when it cannot start.
    /// </summary>
    public static DataSource4DS? CreateGrowingDataSource(Log log, string path, long finalLength, int activeRangeBegin,
        int activeRangeLastFrame, OUT_RANGE_MODE outRangeMode)
    {
        var source = new DataSource4DS(log, path, activeRangeBegin, activeRangeLastFrame, outRangeMode,
            null, "FDV Error: cannot find data source at " + path, out var success, Math.Max(finalLength, 0));
        return Started(source, success && finalLength > 0);
    }

    /// <summary>
    /// Logs each frame the decoder skipped because its bytes are damaged, one warning per frame; nothing is allocated
    /// when there is none.
    /// </summary>
    public void ReportDamagedFrames()
    {
        for (int frame; FDVUUID != 0 && (frame = Bridge4DS.GetDamagedFrame(FDVUUID)) >= 0;)
            _log.Warning($"Sequence {_path}: frame {frame} is damaged (its checksum does not match) and was skipped");
    }

    // A local file has its answer already; a URL is handed back while it opens.
    private static DataSource4DS? Started(DataSource4DS source, bool success)
    {
        if (!success) source.Fail();
        return source.Poll() == SequenceOpenState.Failed ? null : source;
    }

    // The decoder reads plain files only, so a sequence inside the package is copied into the app data folder
    // under its bare name, once: a copy already there is used as it is.
    private static string CopyOutOfArchive(SequenceLocations locations, string archivePath, string sequenceName)
    {
        var log = locations.Log;
        var read = UrlLoader.Load(archivePath);
        while (!read.IsDone) Thread.Sleep(1);

        if (read.Error is not null)
        {
            log.Error("PATH : " + archivePath);
            log.Error("Reading from the shipped data folder failed: " + read.Error);
            return archivePath;
        }

        var target = locations.AppDataFolder + "/" + sequenceName;
        if (File.Exists(target))
        {
            log.Info("Exists");
            return target;
        }
        log.Info("TALVEX: NEW Rootpath: " + target);
        // Written aside and moved into place, so a failed write never leaves a partial copy to be found later.
        var partial = target + ".part";
        try
        {
            using (var file = File.Create(partial))
            {
                file.Write(read.Bytes);
                log.Info("TALVEX: data copied");
            }
            File.Move(partial, target, overwrite: true);
            return target;
        }
        catch (IOException ex)
        {
            File.Delete(partial);
            log.Error("Copying the shipped sequence to " + target + " failed: " + ex.Message);
            return archivePath;
        }
    }
}
