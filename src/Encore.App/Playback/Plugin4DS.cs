using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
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
/// Plays one volumetric sequence on its scene object. The decoder writes each new model into five arrays
/// pinned from initialisation to release; once per frame a waiting model is uploaded into the next of two
/// meshes and the next of two textures, shown by the object's mesh holder and renderer. A routine polls the
/// decoder while playing. Nothing is allocated per frame, and no call waits for the decoder: a sequence that
/// opens over the network finishes initialising on a later frame, and a seek shows its frame when it arrives.
/// </summary>
public sealed class Plugin4DS : Component, IPlugin4DSInterface
{
    /// <summary>Vertex capacity above which meshes use 32-bit indices.</summary>
    public const int MAX_SHORT = 65535;

    private static readonly string[] BaseColorSlots = { "_BaseMap", "_BaseColorMap", "_UnlitColorMap" };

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
    internal DataSource4DS? _dataSource;
    // A data source whose open still runs; it becomes _dataSource when open.
    internal DataSource4DS? _openingSource;
    internal bool _playOnOpen;
    // A seek's model has not come yet: while paused the per-frame step polls for it.
    internal bool _seekPending;
    [Serialized] internal int _lastModelId = -1;
    internal Mesh[]? _meshes;
    internal Texture2D[]? _textures;
    internal MeshFilter? _meshComponent;
    internal MeshRenderer? _rendererComponent;
    internal Vector3[]? _newVertices;
    internal Vector2[]? _newUVs;
    internal int[]? _newTriangles;
    internal byte[]? _newTextureData;
    internal Vector3[]? _newNormals;
    private GCHandle _newVerticesHandle;
    private GCHandle _newUVsHandle;
    private GCHandle _newTrianglesHandle;
    private GCHandle _newTextureDataHandle;
    private GCHandle _newNormalsHandle;
    internal int _nbGeometryBuffers = 2;
    internal int _currentGeometryBuffer;
    internal int _nbTextureBuffers = 2;
    internal int _currentTextureBuffer;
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
    internal int _nbVertices;
    internal int _nbTriangles;

    private Routine? _sequenceTrigger;

    // The mesh and texture of the last upload, and those a reopening leaves on screen until a new model replaces them.
    private (Mesh Mesh, Texture2D Texture)? _shown;
    private (Mesh Mesh, Texture2D Texture)? _kept;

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

    /// <summary>Decoded models waiting in the decoder.</summary>
    public int MeshBufferSize => _dataSource is null ? 0 : Bridge4DS.GetMeshBufferSize(_dataSource.FDVUUID);

    /// <summary>Read frames waiting to be decoded.</summary>
    public int ChunkBufferSize => _dataSource is null ? 0 : Bridge4DS.GetChunkBufferSize(_dataSource.FDVUUID);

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
        if (_dataSource is null)
        {
            if (_openingSource is null)
            {
                Runtime.Log.Info("sourcetype: " + _sourceType);
                _openingSource = DataSource4DS.CreateDataSource(SequenceLocations.Of(Runtime), 0, _sequenceName, _dataInShippedFolder,
                    _mainDataPath, (int)_activeRangeMin, (int)_activeRangeMax, _outRangeMode, _sourceType == SOURCE_TYPE.S3);
            }
            var state = _openingSource?.Poll() ?? SequenceOpenState.Failed;
            if (state == SequenceOpenState.Opening) return;
            _dataSource = state == SequenceOpenState.Open ? _openingSource : null;
            _openingSource = null;
            if (_dataSource is null)
            {
                _playOnOpen = false;
                DestroyKept();
                Runtime.Log.Error("Model not found invoke");
                OnModelNotFound?.Invoke();
                return;
            }
        }
        var engineFormat = FrameTextures.ToEngine(_dataSource.TextureFormat);
        if (!TextureFormats.IsSupportedByGpu(engineFormat))
        {
            Runtime.Log.Error($"Sequence {_sequenceName}: frame textures in {_dataSource.TextureFormat} cannot be shown here; encode it as DXT1, ETC or ASTC");
            Bridge4DS.DestroySequence(_dataSource.FDVUUID);
            _dataSource = null;
            return;
        }

        var key = _dataSource.FDVUUID;
        _lastModelId = -1;
        _meshComponent = GetComponent<MeshFilter>();
        _rendererComponent = GetComponent<MeshRenderer>();
        _meshCollider = GetComponent<MeshCollider>();

        _nbFrames = Bridge4DS.GetSequenceNbFrames(key);
        Bridge4DS.SetSpeed(key, _speedRatio);
        if (_sourceType == SOURCE_TYPE.Network)
        {
            Bridge4DS.SetHTTPDownloadSize(key, _HTTPDownloadSize);
            Bridge4DS.SetHTTPKeepInCache(key, _HTTPKeepInCache);
        }
        Bridge4DS.SetChunkBufferMaxSize(key, _chunkBufferMaxSize);
        Bridge4DS.SetMeshBufferMaxSize(key, _meshBufferMaxSize);

        AllocateGeometryBuffers(_dataSource.MaxVertices, _dataSource.MaxTriangles);
        _newTextureData = new byte[FrameTextures.ByteLength(_dataSource.TextureFormat, _dataSource.TextureSize)];

        _newVerticesHandle = GCHandle.Alloc(_newVertices, GCHandleType.Pinned);
        _newUVsHandle = GCHandle.Alloc(_newUVs, GCHandleType.Pinned);
        _newTrianglesHandle = GCHandle.Alloc(_newTriangles, GCHandleType.Pinned);
        _newTextureDataHandle = GCHandle.Alloc(_newTextureData, GCHandleType.Pinned);
        _newNormalsHandle = GCHandle.Alloc(_newNormals, GCHandleType.Pinned);

        _meshes = [];
        _textures = [];
        BuildBuffers();

        _currentGeometryBuffer = 0;
        _currentTextureBuffer = 0;
        _nbFrames = Bridge4DS.GetSequenceNbFrames(key);
        _isInitialized = true;
    }

    /// <summary>Starts (true) or pauses (false) playback; while the sequence opens, once it is open.</summary>
    public void Play(bool on)
    {
        if (_dataSource is null && _openingSource is not null)
        {
            _playOnOpen = on;
            _isPlaying = on;
            return;
        }
        if (_dataSource is null)
        {
            Runtime.Log.Warning($"Play({on}) ignored: sequence '{_sequenceName}' is not open");
            return;
        }
        if (on)
        {
            if (!_isSequenceTriggerON)
            {
                Bridge4DS.Play(_dataSource.FDVUUID, true);
                _sequenceTrigger = StartRoutine(SequenceTrigger());
                _isSequenceTriggerON = true;
                _totalFramesPlayed = 0;
                _playDate = Runtime.Clock.RealTime;
            }
        }
        else if (_isSequenceTriggerON)
        {
            Bridge4DS.Play(_dataSource.FDVUUID, false);
            StopTrigger();
        }
        _isPlaying = on;
    }

    /// <summary>Stops playback.</summary>
    public void Stop()
    {
        if (_dataSource is null)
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
        if (_dataSource is null)
        {
            Runtime.Log.Warning($"GotoFrame({frame}) ignored: sequence '{_sequenceName}' is not open");
            return;
        }
        var wasPlaying = _isPlaying;
        Play(false);
        Bridge4DS.GotoFrame(_dataSource.FDVUUID, frame);
        // A model polled before the seek and not shown yet must not be the next one on screen.
        _newMeshAvailable = false;
        Play(wasPlaying);
        _seekPending = true;
        UpdateMesh();
    }

    /// <summary>Stops and releases everything; a later <see cref="Initialize"/> opens the sequence afresh.</summary>
    public void Close()
    {
        if (_dataSource is null) _isPlaying = false;
        else StopDecoder();
        if (_openingSource is not null) Bridge4DS.DestroySequence(_openingSource.FDVUUID);
        _openingSource = null;
        _playOnOpen = false;
        Uninitialize();
        DestroyKept();
    }

    /// <summary>
    /// Closes the sequence and opens it afresh from the start of its range, not playing. The shown mesh and texture
    /// stay on screen until the first new model replaces them, so a performance played again shows no blank frame.
    /// </summary>
    public void Reopen()
    {
        if (_dataSource is null) _isPlaying = false;
        else StopDecoder();
        // Nothing uploaded since an earlier reopening: what that one kept is still on screen.
        if (_shown is not null)
        {
            DestroyKept();
            _kept = _shown;
        }
        Uninitialize();
        // The fresh sequence has no model yet, whether it opens at once (a file) or later (a URL).
        _lastModelId = -1;
        Initialize();
        if (!_isInitialized && _openingSource is null) DestroyKept();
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
        if (_isInitialized && _dataSource is null) _isInitialized = false;

        Initialize();
        if (_isInitialized && _dataSource is not null)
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
        if ((_dataSource ?? _openingSource) is not null && _autoPlay) Play(true);
    }

    protected override void OnUpdate()
    {
        if (_openingSource is not null) FinishOpening();
        if (!_isInitialized) return;
        if (_dataSource is null)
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
        if (_dataSource is null || !_playOnOpen) return;
        _playOnOpen = false;
        Play(true);
    }

    protected override void OnOverlay()
    {
        if (ShowsDebugInfo && _dataSource is not null) Plugin4DSDebugPanel.Draw(this, Runtime.Overlay, Runtime.AppInfo.ScreenWidth);
    }

    // Deactivation ends the polling routine; pausing the decoder too lets a later Play(true) start both again.
    protected override void OnDisabled()
    {
        if (!_isSequenceTriggerON) return;
        Bridge4DS.Play(_dataSource!.FDVUUID, false);
        StopTrigger();
    }

    protected override void OnDestroyed() => Close();

    // The scene's flag, or the setting that turns every player's figures on while a run goes.
    private bool ShowsDebugInfo => _debugInfo || Runtime.Settings.GetBool(AppSettings.PlaybackDebugInfo);

    internal int GetCurrentFrame() => _lastModelId < 0 ? 0 : _lastModelId;

    internal float GetFrameRate() => _dataSource?.FrameRate ?? 0f;

    internal int GetSequenceNbFrames() => _dataSource is null ? _nbFrames : Bridge4DS.GetSequenceNbFrames(_dataSource.FDVUUID);

    internal int GetActiveNbFrames() => (int)_activeRangeMax + 1 - (int)_activeRangeMin;

    internal FrameTextureFormat GetTextureFormat() => _dataSource?.TextureFormat ?? default;

    /// <summary>One poll of the decoder: takes the model it hands out, if any, into the pinned arrays.</summary>
    internal void UpdateMesh()
    {
        if (_dataSource is null) return;
        // A seek to the frame already shown still wants that frame handed out again.
        var seeking = _seekPending;
        var id = Bridge4DS.UpdateModel(_dataSource.FDVUUID,
            _newVerticesHandle.AddrOfPinnedObject(), _newUVsHandle.AddrOfPinnedObject(), _newTrianglesHandle.AddrOfPinnedObject(),
            _newTextureDataHandle.AddrOfPinnedObject(), _newNormalsHandle.AddrOfPinnedObject(),
            seeking ? -1 : _lastModelId, ref _nbVertices, ref _nbTriangles);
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

    // The per-frame step: the waiting model goes into the next mesh and texture, which are then shown. A mesh
    // takes the model's own vertices and triangles, so no mesh copies the arrays' full capacity.
    private void UploadWaitingModel()
    {
        if (!_newMeshAvailable || _meshes is null || _textures is null) return;
        if (_meshes.Length < _nbGeometryBuffers || _textures.Length < _nbTextureBuffers) BuildBuffers();
        var mesh = _meshes[_currentGeometryBuffer];
        var texture = _textures[_currentTextureBuffer];

        mesh.MarkDynamic();
        mesh.SetVertices(_newVertices.AsSpan(0, _nbVertices));
        mesh.SetUVs(_newUVs.AsSpan(0, _nbVertices));
        mesh.SetTriangles(_newTriangles.AsSpan(0, 3 * _nbTriangles));
        mesh.SetNormals(_newNormals.AsSpan(0, _nbVertices));
        mesh.UploadMeshData(markNoLongerReadable: false);

        texture.LoadRawTextureData(_newTextureData);
        texture.Apply();

        if (_meshComponent is not null) _meshComponent.SharedMesh = mesh;
        ShowTexture(texture);
        _shown = (mesh, texture);
        DestroyKept();
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            Runtime.Log.Info($"Sequence {_sequenceName}: first frame shown");
        }

        _currentGeometryBuffer = (_currentGeometryBuffer + 1) % _nbGeometryBuffers;
        _currentTextureBuffer = (_currentTextureBuffer + 1) % _nbTextureBuffers;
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

    // The first base-colour slot the shared material has, else the main texture of the renderer's own copy.
    private void ShowTexture(Texture2D texture)
    {
        if (_rendererComponent is null) return;
        var shared = _rendererComponent.SharedMaterial;
        if (shared is not null)
        {
            foreach (var slot in BaseColorSlots)
            {
                if (!shared.HasTexture(slot)) continue;
                shared.SetTexture(slot, texture);
                return;
            }
        }
        _rendererComponent.Material.MainTexture = texture;
    }

    // Adds the meshes and textures the buffer counts ask for and the arrays lack: all of them at initialisation,
    // the second of each when playing follows a Preview, which built one.
    private void BuildBuffers()
    {
        var source = _dataSource!;
        var engineFormat = FrameTextures.ToEngine(source.TextureFormat);
        var meshes = _meshes!.Length;
        Array.Resize(ref _meshes, Math.Max(meshes, _nbGeometryBuffers));
        for (var i = meshes; i < _meshes.Length; i++)
        {
            var mesh = new Mesh { Name = $"{_sequenceName} mesh {i}" };
            mesh.IndexFormat = source.MaxVertices > MAX_SHORT ? IndexFormat.UInt32 : IndexFormat.UInt16;
            mesh.MarkDynamic();
            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(4, 4, 4));
            _meshes[i] = mesh;
        }

        var textures = _textures!.Length;
        Array.Resize(ref _textures, Math.Max(textures, _nbTextureBuffers));
        for (var i = textures; i < _textures.Length; i++)
        {
            if (source.TextureFormat == FrameTextureFormat.ASTC_RGBA_8x8) source.TextureFormat = FrameTextureFormat.ASTC_8x8;
            var texture = new Texture2D(source.TextureSize, source.TextureSize, engineFormat, mipChain: false)
            {
                Name = $"{_sequenceName} texture {i}",
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Bilinear,
            };
            texture.Apply();
            _textures[i] = texture;
        }
    }

    private void AllocateGeometryBuffers(int maxVertices, int maxTriangles)
    {
        _newVertices = new Vector3[maxVertices];
        _newUVs = new Vector2[maxVertices];
        _newNormals = new Vector3[maxVertices];
        _newTriangles = new int[maxTriangles * 3];
    }

    private void StopDecoder()
    {
        if (_isSequenceTriggerON)
        {
            Bridge4DS.Stop(_dataSource!.FDVUUID);
            StopTrigger();
        }
        _isPlaying = false;
    }

    private void StopTrigger()
    {
        if (_sequenceTrigger is not null) StopRoutine(_sequenceTrigger);
        _sequenceTrigger = null;
        _isSequenceTriggerON = false;
    }

    private void Uninitialize()
    {
        if (!_isInitialized) return;
        if (_dataSource is not null) Bridge4DS.DestroySequence(_dataSource.FDVUUID);
        Release(ref _newVerticesHandle);
        Release(ref _newUVsHandle);
        Release(ref _newTrianglesHandle);
        Release(ref _newTextureDataHandle);
        Release(ref _newNormalsHandle);
        foreach (var mesh in _meshes ?? Array.Empty<Mesh>())
            if (mesh != _kept?.Mesh) mesh.Destroy();
        foreach (var texture in _textures ?? Array.Empty<Texture2D>())
            if (texture != _kept?.Texture) texture.Destroy();
        _meshes = null;
        _textures = null;
        _shown = null;
        _isSequenceTriggerON = false;
        _seekPending = false;
        // The arrays go with the sequence: a model polled but not shown is gone, not a blank to upload.
        _newMeshAvailable = false;
        _dataSource = null;
        _isInitialized = false;
        _newVertices = null;
        _newUVs = null;
        _newTriangles = null;
        _newTextureData = null;
        _newNormals = null;
    }

    private void DestroyKept()
    {
        _kept?.Mesh.Destroy();
        _kept?.Texture.Destroy();
        _kept = null;
    }

    private static void Release(ref GCHandle handle)
    {
        if (handle.IsAllocated) handle.Free();
    }
}
