using System.Collections;
using System.Globalization;
using Encore.App;
using Encore.Engine.Configuration;
using Encore.Engine.Physics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;

/// <summary>
/// Plays one volumetric sequence on its scene object. Its <see cref="SequenceSession"/> holds the open sequence and
/// the pinned arrays the decoder writes each new model into; once per frame a waiting model goes through the
/// <see cref="ModelUploader"/> into the next of two meshes and textures, shown by the object's mesh holder and
/// renderer. A routine polls the decoder while playing. Nothing is allocated per frame, and no call waits for the
/// decoder: a sequence that opens over the network finishes initialising on a later frame, and a seek shows its
/// frame when it arrives.
/// </summary>
public sealed class Plugin4DS : Component, IPlugin4DSInterface
{
    /// <summary>Vertex capacity above which meshes use 32-bit indices.</summary>
    public const int MAX_SHORT = 65535;

    /// <summary>Raised after each upload of a new model.</summary>
    public event EventFDV? OnNewModel;

    /// <summary>Raised when the sequence cannot be located.</summary>
    public event EventFDV? OnModelNotFound;

    [Serialized] internal string _sequenceName = "";
    [Serialized] internal SOURCE_TYPE _sourceType = SOURCE_TYPE.Local;
    [Serialized] internal string _mainDataPath = "";
    [Serialized] internal bool _dataInShippedFolder;
    [Serialized] internal int _meshBufferMaxSize = 10;
    [Serialized] internal int _chunkBufferMaxSize = 180;
    [Serialized] internal int _HTTPDownloadSize = 10000000;
    [Serialized] internal bool _HTTPKeepInCache;
    [Serialized] internal bool _autoPlay = true;
    [Serialized] internal OUT_RANGE_MODE _outRangeMode = OUT_RANGE_MODE.Loop;
    [Serialized] internal float _activeRangeMin;
    [Serialized] internal float _activeRangeMax = -1;
    [Serialized] internal bool _debugInfo;
    internal float _decodingFPS;
    internal int _lastDecodingId;
    // Times below are seconds of the runtime's real time (its clock), so headless runs repeat.
    internal double _lastDecodingTime;
    internal float _updatingFPS;
    internal int _lastUpdatingId;
    internal double _lastUpdatingTime;
    internal int _totalFramesPlayed;
    internal double _playDate;
    // The open sequence with its pinned arrays; none before initialisation and after release.
    internal SequenceSession? _session;
    // A data source whose open still runs; it becomes the session's when open.
    internal DataSource4DS? _openingSource;
    internal bool _playOnOpen;
    // A seek's model has not come yet: while paused the per-frame step polls for it.
    internal bool _seekPending;
    [Serialized] internal int _lastModelId = -1;
    internal ModelUploader? _uploader;
    internal MeshFilter? _meshComponent;
    internal MeshRenderer? _rendererComponent;
    internal int _nbGeometryBuffers = 2;
    internal int _nbTextureBuffers = 2;
    internal bool _newMeshAvailable;
    internal bool _isSequenceTriggerON;
    private readonly float _triggerRate = 0.3f;
    internal MeshCollider? _meshCollider;
    [Serialized] internal bool _isInitialized;
    [Serialized] internal bool _isPlaying;
    [Serialized] internal int _previewFrame;
    internal double last_preview_time;
    [Serialized] internal int _nbFrames;
    [Serialized] internal float _speedRatio = 1;
    // Told once per player, so a log shows when the performance first appeared (the loop's reopenings do not count).
    private bool _firstFrameLogged;

    private Routine? _sequenceTrigger;

    /// <summary>Frame number of the newest model; 0 before the first. Writing it jumps there.</summary>
    public int CurrentFrame
    {
        get => GetCurrentFrame();
        set => GotoFrame(value);
    }

    /// <summary>Frames per second of the open sequence; 0 without one.</summary>
    public float Framerate => GetFrameRate();

    /// <summary>Frames of the open sequence, or the count read at the last initialisation.</summary>
    public int SequenceNbOfFrames => GetSequenceNbFrames();

    /// <summary>Frames of the active range: last + 1 - first, each truncated (0 for the default range).</summary>
    public int ActiveNbOfFrames => GetActiveNbFrames();

    public int FirstActiveFrame
    {
        get => (int)_activeRangeMin;
        set => _activeRangeMin = value;
    }

    public int LastActiveFrame
    {
        get => (int)_activeRangeMax;
        set => _activeRangeMax = value;
    }

    /// <summary>The open sequence's texture format.</summary>
    public FrameTextureFormat TextureEncoding => GetTextureFormat();

    public bool AutoPlay
    {
        get => _autoPlay;
        set => _autoPlay = value;
    }

    /// <summary>The last play state asked for; writing it changes no playback.</summary>
    public bool IsPlaying
    {
        get => _isPlaying;
        set => _isPlaying = value;
    }

    public bool IsInitialized => _isInitialized;

    /// <summary>The sequence's open still runs (a URL, or a file still downloading); it initialises on a later frame.</summary>
    public bool IsOpening => _openingSource is not null;

    public string SequenceName
    {
        get => _sequenceName;
        set => _sequenceName = value;
    }

    public string SequenceDataPath
    {
        get => _mainDataPath;
        set => _mainDataPath = value;
    }

    public SOURCE_TYPE SourceType
    {
        get => _sourceType;
        set => _sourceType = value;
    }

    public int PreviewFrame
    {
        get => _previewFrame;
        set => _previewFrame = value;
    }

    public float SpeedRatio
    {
        get => _speedRatio;
        set => _speedRatio = value;
    }

    /// <summary>
    /// Playing, and the frame due waits for bytes that have not arrived yet (a sequence file still downloading); the
    /// last model stays on screen meanwhile.
    /// </summary>
    public bool IsWaitingForData => _isSequenceTriggerON && _session is { Stalled: true };

    /// <summary>Decoded models waiting in the decoder.</summary>
    public int MeshBufferSize => _session?.MeshBufferSize ?? 0;

    /// <summary>Read frames waiting to be decoded.</summary>
    public int ChunkBufferSize => _session?.ChunkBufferSize ?? 0;

    public int MeshBufferMaxSize
    {
        get => _meshBufferMaxSize;
        set => _meshBufferMaxSize = value;
    }

    public int ChunkBufferMaxSize
    {
        get => _chunkBufferMaxSize;
        set => _chunkBufferMaxSize = value;
    }

    public int HTTPDownloadSize
    {
        get => _HTTPDownloadSize;
        set => _HTTPDownloadSize = value;
    }

    public bool HTTPKeepInCache
    {
        get => _HTTPKeepInCache;
        set => _HTTPKeepInCache = value;
    }

    /// <summary>
    /// Opens the sequence and builds the buffers; nothing when already initialised. A sequence still opening
    /// (over the network) leaves the player uninitialised; a later frame finishes the work.
    /// </summary>
    public void Initialize()
    {
        if (_isInitialized) return;
        if (_session is null)
        {
            if (_openingSource is null)
            {
                Runtime.Log.Info("sourcetype: " + _sourceType);
                _openingSource = DataSource4DS.CreateDataSource(SequenceLocations.Of(Runtime), 0, _sequenceName, _dataInShippedFolder,
                    _mainDataPath, (int)_activeRangeMin, (int)_activeRangeMax, _outRangeMode, _sourceType == SOURCE_TYPE.S3);
            }
            var state = _openingSource?.Poll() ?? SequenceOpenState.Failed;
            if (state == SequenceOpenState.Opening) return;
            var source = state == SequenceOpenState.Open ? _openingSource : null;
            _openingSource = null;
            if (source is null)
            {
                _playOnOpen = false;
                _uploader?.DestroyKept();
                Runtime.Log.Error("Model not found invoke");
                OnModelNotFound?.Invoke();
                return;
            }
            if (!TextureFormats.IsSupportedByGpu(FrameTextures.ToEngine(source.TextureFormat)))
            {
                Runtime.Log.Error($"Sequence {_sequenceName}: frame textures in {source.TextureFormat} cannot be shown here; encode it as DXT1, ETC or ASTC");
                Bridge4DS.DestroySequence(source.FDVUUID);
                return;
            }
            _session = new SequenceSession(source);
        }

        _lastModelId = -1;
        _meshComponent = GetComponent<MeshFilter>();
        _rendererComponent = GetComponent<MeshRenderer>();
        _meshCollider = GetComponent<MeshCollider>();

        _nbFrames = _session.NbFrames;
        _session.Configure(_speedRatio, _sourceType == SOURCE_TYPE.Network, _HTTPDownloadSize, _HTTPKeepInCache,
            _chunkBufferMaxSize, _meshBufferMaxSize);
        _uploader ??= new ModelUploader(_sequenceName);
        _uploader.Build(_session.Source, _nbGeometryBuffers, _nbTextureBuffers);
        _nbFrames = _session.NbFrames;
        _isInitialized = true;
    }

    /// <summary>Starts (true) or pauses (false) playback; while the sequence opens, once it is open.</summary>
    public void Play(bool on)
    {
        if (_session is null && _openingSource is not null)
        {
            _playOnOpen = on;
            _isPlaying = on;
            return;
        }
        if (_session is null)
        {
            Runtime.Log.Warning($"Play({on}) ignored: sequence '{_sequenceName}' is not open");
            return;
        }
        if (on)
        {
            if (!_isSequenceTriggerON)
            {
                _session.Play(true);
                _sequenceTrigger = StartRoutine(SequenceTrigger());
                _isSequenceTriggerON = true;
                _totalFramesPlayed = 0;
                _playDate = Runtime.Clock.RealTime;
            }
        }
        else if (_isSequenceTriggerON)
        {
            _session.Play(false);
            StopTrigger();
        }
        _isPlaying = on;
    }

    /// <summary>Stops playback.</summary>
    public void Stop()
    {
        if (_session is null)
        {
            Runtime.Log.Warning($"Stop ignored: sequence '{_sequenceName}' is not open");
            return;
        }
        StopDecoder();
    }

    /// <summary>
    /// Jumps to a frame and polls the decoder once; the last model stays on screen until the frame has arrived,
    /// and then shows, paused or playing.
    /// </summary>
    public void GotoFrame(int frame)
    {
        if (_session is null)
        {
            Runtime.Log.Warning($"GotoFrame({frame}) ignored: sequence '{_sequenceName}' is not open");
            return;
        }
        var wasPlaying = _isPlaying;
        Play(false);
        _session.GotoFrame(frame);
        // A model polled before the seek and not shown yet must not be the next one on screen.
        _newMeshAvailable = false;
        Play(wasPlaying);
        _seekPending = true;
        UpdateMesh();
    }

    /// <summary>Stops and releases everything; a later <see cref="Initialize"/> opens the sequence afresh.</summary>
    public void Close()
    {
        if (_session is null) _isPlaying = false;
        else StopDecoder();
        if (_openingSource is not null) Bridge4DS.DestroySequence(_openingSource.FDVUUID);
        _openingSource = null;
        _playOnOpen = false;
        Uninitialize();
        _uploader?.DestroyKept();
    }

    /// <summary>
    /// Closes the sequence and opens it afresh from the start of its range, not playing. The shown mesh and texture
    /// stay on screen until the first new model replaces them, so a performance played again shows no blank frame.
    /// </summary>
    public void Reopen()
    {
        if (_session is null) _isPlaying = false;
        else StopDecoder();
        _uploader?.KeepShown();
        Uninitialize();
        // The fresh sequence has no model yet, whether it opens at once (a file) or later (a URL).
        _lastModelId = -1;
        Initialize();
        if (!_isInitialized && _openingSource is null) _uploader?.DestroyKept();
    }

    /// <summary>Shows <see cref="PreviewFrame"/> as a still, with one mesh and one texture.</summary>
    public void Preview()
    {
        var geometryBuffers = _nbGeometryBuffers;
        var textureBuffers = _nbTextureBuffers;
        var debugInfo = _debugInfo;
        _nbGeometryBuffers = 1;
        _nbTextureBuffers = 1;
        _debugInfo = false;
        if (_isInitialized && _session is null) _isInitialized = false;

        Initialize();
        if (_isInitialized && _session is not null)
        {
            GotoFrame(_previewFrame);
            UploadWaitingModel();
            if (_rendererComponent?.SharedMaterial is { } shared)
                _rendererComponent.SharedMaterial = new Material(shared) { MainTexture = shared.MainTexture };
        }

        _nbGeometryBuffers = geometryBuffers;
        _nbTextureBuffers = textureBuffers;
        _debugInfo = debugInfo;
    }

    /// <summary>Turns the shown texture into uncompressed RGBA, at most once a second.</summary>
    public void ConvertPreviewTexture()
    {
        if (_rendererComponent?.SharedMaterial?.MainTexture is not Texture2D shown) return;
        var now = Runtime.Clock.RealTime;
        if (now - last_preview_time < 1) return;
        if (shown.Format == TextureFormat.DXT1) return;
        last_preview_time = now;
        if (shown.Format == TextureFormat.RGBA32) return;

        Color32[] texels;
        try
        {
            texels = shown.GetPixels32();
        }
        catch (NotSupportedException ex)
        {
            Runtime.Log.Warning($"Preview texture stays {shown.Format}: {ex.Message}");
            return;
        }
        var converted = new Texture2D(shown.Width, shown.Height, TextureFormat.RGBA32, mipChain: false) { WrapMode = TextureWrapMode.Clamp };
        converted.SetPixels32(texels);
        converted.Apply();
        _rendererComponent.SharedMaterial.MainTexture = converted;
    }

    protected override void OnCreated()
    {
        last_preview_time = Runtime.Clock.RealTime;
        if (_isInitialized) Uninitialize();
        if (_sequenceName.Length != 0 && _meshComponent?.SharedMesh is { } shown) shown.Clear();
    }

    protected override void OnFirstFrame()
    {
        if (!_isInitialized && _sequenceName.Length != 0) Initialize();
        if ((_session?.Source ?? _openingSource) is not null && _autoPlay) Play(true);
    }

    protected override void OnUpdate()
    {
        if (_openingSource is not null) FinishOpening();
        if (!_isInitialized) return;
        if (_session is null)
        {
            Runtime.Log.Error("No data source");
            return;
        }
        if (_seekPending && !_isSequenceTriggerON) UpdateMesh();
        UploadWaitingModel();
    }

    // The open that Initialize started has finished: build the buffers, and play if that was asked meanwhile.
    private void FinishOpening()
    {
        Initialize();
        if (_session is null || !_playOnOpen) return;
        _playOnOpen = false;
        Play(true);
    }

    protected override void OnOverlay()
    {
        if (ShowsDebugInfo && _session is not null) Plugin4DSDebugPanel.Draw(this, _session, Runtime.Overlay, Runtime.AppInfo.ScreenWidth);
    }

    // Deactivation ends the polling routine; pausing the decoder too lets a later Play(true) start both again.
    protected override void OnDisabled()
    {
        if (!_isSequenceTriggerON) return;
        _session!.Play(false);
        StopTrigger();
    }

    protected override void OnDestroyed() => Close();

    // The scene's flag, or the setting that turns every player's figures on while a run goes.
    private bool ShowsDebugInfo => _debugInfo || Runtime.Settings.GetBool(AppSettings.PlaybackDebugInfo);

    internal int GetCurrentFrame() => _lastModelId < 0 ? 0 : _lastModelId;

    internal float GetFrameRate() => _session?.Source.FrameRate ?? 0f;

    internal int GetSequenceNbFrames() => _session?.NbFrames ?? _nbFrames;

    internal int GetActiveNbFrames() => (int)_activeRangeMax + 1 - (int)_activeRangeMin;

    internal FrameTextureFormat GetTextureFormat() => _session?.Source.TextureFormat ?? default;

    /// <summary>One poll of the decoder: takes the model it hands out, if any, into the pinned arrays.</summary>
    internal void UpdateMesh()
    {
        if (_session is null) return;
        // A seek to the frame already shown still wants that frame handed out again.
        var seeking = _seekPending;
        var id = _session.Poll(seeking ? -1 : _lastModelId);
        if (!_newMeshAvailable) _newMeshAvailable = id != -1 && (seeking || id != _lastModelId);
        if (id != -1)
        {
            _lastModelId = id;
            _seekPending = false;
        }
        else id = _lastModelId;

        if (!ShowsDebugInfo) return;
        var now = Runtime.Clock.RealTime;
        var elapsed = (now - _lastDecodingTime) * 1000;
        if (elapsed > 500 || _lastDecodingId == 0)
        {
            _decodingFPS = (float)(Math.Abs(id - _lastDecodingId) / elapsed * 1000);
            _lastDecodingTime = now;
            _lastDecodingId = id;
        }
    }

    private IEnumerator SequenceTrigger()
    {
        var interval = new WaitForSeconds(_triggerRate / GetFrameRate());
        while (true)
        {
            UpdateMesh();
            yield return interval;
        }
    }

    // The per-frame step: the waiting model is uploaded and shown, then the player tells its listeners.
    private void UploadWaitingModel()
    {
        if (!_newMeshAvailable || _session is null || _uploader?.Meshes is null) return;
        var mesh = _uploader.Upload(_session, _nbGeometryBuffers, _nbTextureBuffers, _meshComponent, _rendererComponent);
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            Runtime.Log.Info($"Sequence {_sequenceName}: first frame shown");
        }
        OnNewModel?.Invoke();
        _newMeshAvailable = false;
        if (_meshCollider is { Enabled: true }) _meshCollider.SharedMesh = mesh;
        _totalFramesPlayed++;

        if (!ShowsDebugInfo) return;
        _lastUpdatingId++;
        var now = Runtime.Clock.RealTime;
        var elapsed = (now - _lastUpdatingTime) * 1000;
        if (elapsed > 500)
        {
            _updatingFPS = (float)(_lastUpdatingId / elapsed * 1000);
            _lastUpdatingTime = now;
            _lastUpdatingId = 0;
        }
    }

    private void StopDecoder()
    {
        if (_isSequenceTriggerON)
        {
            _session!.Stop();
            StopTrigger();
        }
        _isPlaying = false;
    }

    // Ends a play (paused, stopped, closed, a seek, its scene left), telling what it showed against the time it ran:
    // a log shows a slow link's frozen stretches by it.
    private void StopTrigger()
    {
        if (_sequenceTrigger is not null) StopRoutine(_sequenceTrigger);
        _sequenceTrigger = null;
        _isSequenceTriggerON = false;
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Sequence {_sequenceName}: {_totalFramesPlayed} frames shown in {Runtime.Clock.RealTime - _playDate:0.000} s of play"));
    }

    private void Uninitialize()
    {
        if (!_isInitialized) return;
        _session?.Dispose();
        _uploader?.Release();
        _isSequenceTriggerON = false;
        _seekPending = false;
        // The arrays go with the sequence: a model polled but not shown is gone, not a blank to upload.
        _newMeshAvailable = false;
        _session = null;
        _isInitialized = false;
    }
}
