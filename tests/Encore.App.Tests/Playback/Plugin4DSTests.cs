/*
 * Drives a Plugin4DS inside a stepped test host and checks how it opens, polls, uploads, seeks,
 * pauses, previews and releases a sequence. Control runs in two stages: a poll takes a decoded
 * model and sets _lastModelId, then a host step uploads it into a mesh and texture buffer and
 * raises OnNewModel. Tests therefore step the host until a condition holds instead of assuming a
 * model arrives on a given frame. The fixture owns the host, the log and the sequence files; the
 * OpenPlayer, UploadedModels and Poll helpers share the common steps. Handlers that look at a
 * shown model must read the buffers inside the event, because later models overwrite them.
 */
using System.Numerics;
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Playback;

public sealed class Plugin4DSTests : IDisposable
{
    private readonly PlaybackFixture _fx = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// fixture and its own freshly encoded 40-frame file.
    /// </summary>
    public Plugin4DSTests() => _fx.Files.Write("take.4ds", new TestSequence(frameCount: 40, textureSize: 16, frameRate: 30f));

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The player initialises during the host step, so the step has to come before the check and
    /// before any test reads the session or the uploader.
    /// </summary>
    private Plugin4DS OpenPlayer(Material? material = null, bool autoPlay = false)
    {
        var player = _fx.Player("take.4ds", autoPlay, material: material);
        _fx.Host.Step();
        Assert.True(player.IsInitialized);
        return player;
    }

    /// <summary>
    /// Counts only models raised after this call, since the handler is attached here; a model shown
    /// earlier is not included. The handler stays attached afterwards, which is harmless because it
    /// only touches its own counter.
    /// </summary>
    private bool UploadedModels(Plugin4DS player, int count)
    {
        var seen = 0;
        player.OnNewModel += () => seen++;
        return _fx.Host.RunUntil(() => seen >= count, maxFrames: 2000);
    }

    [Fact]
    public void Before_the_first_model_the_current_frame_is_zero()
    {
        var player = OpenPlayer();
        // A model id of -1 stands for no model yet, and CurrentFrame reports it as 0 so that
        // callers do not get a negative frame.
        Assert.Equal(-1, player._lastModelId);
        Assert.Equal(0, player.CurrentFrame);
        Assert.Equal((40, 30f), (player.SequenceNbOfFrames, player.Framerate));
        Assert.Equal(new[] { "sourcetype: Local", "S3: False" }, _fx.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Playing_uploads_models_into_alternating_meshes_and_textures()
    {
        var material = new Material("_BaseMap");
        var player = OpenPlayer(material, autoPlay: true);
        var filter = player.GetComponent<MeshFilter>()!;
        var shown = new List<(Mesh?, Texture?)>();
        // Compared when uploaded: a later poll may write the next model into the arrays in the same frame.
        var uploadedBytesMatch = new List<bool>();
        // OnNewModel is raised after the upload, so the filter and the material already hold the
        // new mesh and texture when the handler reads them.
        player.OnNewModel += () =>
        {
            shown.Add((filter.SharedMesh, material.GetTexture("_BaseMap")));
            uploadedBytesMatch.Add(((Texture2D)material.GetTexture("_BaseMap")!).GetRawTextureData().ToArray().SequenceEqual(player._session!.TextureData));
        };
        // Three models are the fewest that show the alternation: the second must differ from the
        // first, and the third must return to it.
        Assert.True(_fx.Host.RunUntil(() => shown.Count >= 3, maxFrames: 2000));

        // A model may already have been shown before the test listened, so only the alternation is fixed.
        Assert.Contains(shown[0].Item1, player._uploader!.Meshes!);
        Assert.NotSame(shown[0].Item1, shown[1].Item1);
        Assert.Same(shown[0].Item1, shown[2].Item1);
        Assert.Contains(shown[0].Item2, player._uploader!.Textures!);
        Assert.NotSame(shown[0].Item2, shown[1].Item2);
        // Equal indices show that the mesh and texture buffers advance together; separate counters
        // that drifted apart would pair a mesh with another model's texture.
        Assert.Equal(Array.IndexOf(player._uploader!.Meshes!, shown[0].Item1), Array.IndexOf(player._uploader!.Textures!, shown[0].Item2));
        Assert.True(player._isSequenceTriggerON);
        Assert.True(player.CurrentFrame > 0);

        var mesh = shown[2].Item1!;
        Assert.True(mesh.IsDynamic);
        // The extents do not come from the sequence's declared bounds: those run from (-1, -1, -1)
        // to (2, 3, 1), which would give extents of (1.5, 2, 1).
        Assert.Equal(new Vector3(4, 4, 4), player._uploader!.Meshes![1].Bounds.Extents);
        var texture = (Texture2D)shown[2].Item2!;
        Assert.Equal((TextureFormat.DXT1, 16, TextureWrapMode.Clamp, FilterMode.Bilinear, 1), (texture.Format, texture.Width, texture.WrapMode, texture.FilterMode, texture.MipCount));
        Assert.All(uploadedBytesMatch, Assert.True);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_buffer_that_already_holds_the_models_texture_is_not_uploaded_again(bool oneTexture)
    {
        _fx.Files.Write("textures.4ds", oneTexture ? new OneTextureSequence(new TestSequence(40)) : new TestSequence(40));
        var material = new Material("_BaseMap");
        var player = _fx.Player("textures.4ds", autoPlay: true, material: material);
        _fx.Host.Step();
        var versions = new List<int>();
        // Records the version of whichever texture is in the slot after each model, so consecutive
        // entries come from the two buffers in turn.
        player.OnNewModel += () => versions.Add(((Texture2D)material.GetTexture("_BaseMap")!).Version);
        Assert.True(_fx.Host.RunUntil(() => versions.Count >= 8, maxFrames: 2000));

        // The models alternate between two buffers: each buffer's version moves only when a new texture comes.
        var sameBuffer = versions.Skip(2).Zip(versions.Skip(4)).ToList();
        // Eight versions give the index pairs (2,4), (3,5), (4,6) and (5,7), each within one
        // buffer. The first two entries are skipped because a buffer has to receive the texture
        // once before a repeat can be recognised.
        if (oneTexture) Assert.All(sameBuffer, pair => Assert.Equal(pair.First, pair.Second));
        else Assert.All(sameBuffer, pair => Assert.True(pair.Second > pair.First));
    }

    /// <summary>A sequence whose every frame has the first frame's texture, as most captured performances do.</summary>
    private sealed class OneTextureSequence(TestSequence frames) : Encore.Authoring.Volumetric.IMeshSequenceSource
    {
        public int FrameCount => frames.FrameCount;
        public float FrameRate => frames.FrameRate;
        public int TextureSize => frames.TextureSize;
        public Vector3 BoundsMin => frames.BoundsMin;
        public Vector3 BoundsMax => frames.BoundsMax;
        /// <summary>
        /// Only the texture is replaced; positions and indices still follow frame f, so new models
        /// keep arriving while the texture stays the same.
        /// </summary>
        public Encore.Authoring.Volumetric.MeshFrame GetFrame(int f) => frames.GetFrame(f) with { TextureRgba = frames.GetFrame(0).TextureRgba };
    }

    // Frames of 48 to 80 vertices: a mesh that copied the player's whole arrays would hold 80 every time.
    [Fact]
    public void A_mesh_holds_the_models_vertices_and_triangles_not_the_players_capacity()
    {
        var player = OpenPlayer(autoPlay: true);
        var filter = player.GetComponent<MeshFilter>()!;
        var uploads = new List<(int Vertices, int Indices, int Model, int ModelIndices)>();
        // The counts are read in the handler, while the session's NbVertices and NbTriangles still
        // belong to the model just shown. Triangles are multiplied by 3 because the mesh counts
        // indices.
        player.OnNewModel += () => uploads.Add((filter.SharedMesh!.VertexCount, filter.SharedMesh.IndexCount, player._session!.NbVertices, 3 * player._session.NbTriangles));
        // Waits for three different vertex counts, not three uploads: TestSequence has only the
        // sizes 48, 56, 64, 72 and 80, and frames of equal size would prove little.
        Assert.True(_fx.Host.RunUntil(() => uploads.Select(u => u.Model).Distinct().Count() >= 3, maxFrames: 3000));
        Assert.All(uploads, u => Assert.Equal((u.Model, u.ModelIndices), (u.Vertices, u.Indices)));
        // At least one upload must be below the array length, otherwise the equality above could
        // also hold for a mesh that always copied the full arrays.
        Assert.Contains(uploads, u => u.Vertices < player._session!.Vertices.Length);
    }

    [Fact]
    public void Playing_after_a_preview_restores_the_second_mesh_and_texture()
    {
        var player = _fx.Player("take.4ds", configure: p => p._sequenceName = "");
        _fx.Host.Step();
        // The sequence is named only after the host step, so it is Preview that opens it, with one
        // buffer of each kind.
        player._sequenceName = "take.4ds";
        player.Preview();
        Assert.Single(player._uploader!.Meshes!);
        var shown = new List<(Mesh?, Texture?)>();
        var filter = player.GetComponent<MeshFilter>()!;
        var renderer = player.GetComponent<MeshRenderer>()!;
        player.OnNewModel += () => shown.Add((filter.SharedMesh, renderer.SharedMaterial!.GetTexture("_BaseMap")));
        player.Play(true);
        // Compares the third and fourth models, by which time playback has gone through both
        // buffers at least once.
        Assert.True(_fx.Host.RunUntil(() => shown.Count >= 4, maxFrames: 3000));
        // Preview left a single mesh, so Play has to bring the count back to two before uploads
        // can alternate.
        Assert.Equal((2, 2), (player._uploader!.Meshes!.Length, player._uploader!.Textures!.Length));
        Assert.NotSame(shown[2].Item1, shown[3].Item1);
        Assert.NotSame(shown[2].Item2, shown[3].Item2);
        Assert.Empty(_fx.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_base_colour_slot_the_texture_goes_to_the_renderers_own_copy()
    {
        var material = new Material();
        var player = OpenPlayer(material);
        player.GotoFrame(3);
        // Poll returns false, so the right side never ends the wait; it only asks for the model
        // again on each check until frame 3 has been taken.
        Assert.True(_fx.Host.RunUntil(() => player._lastModelId == 3 || Poll(player), maxFrames: 500));
        // Taking the model sets _lastModelId but does not yet show it; this extra step lets the
        // player upload it.
        _fx.Host.Step();
        var renderer = player.GetComponent<MeshRenderer>()!;
        Assert.Null(material.MainTexture);
        // The material has no known slot, so the player writes to a copy owned by the renderer.
        // The material passed in keeps a null texture, and other users of it are unaffected.
        Assert.NotSame(material, renderer.SharedMaterial);
        Assert.Same(player._uploader!.Textures![0], renderer.Material.MainTexture);
    }

    [Fact]
    public void Two_players_whose_renderers_share_a_material_write_into_it()
    {
        var shared = new Material("_BaseColorMap", "_UnlitColorMap");
        var first = OpenPlayer(shared, autoPlay: true);
        var second = OpenPlayer(shared, autoPlay: true);
        // Collects each texture seen in the shared slot by reference, so it can be matched against
        // either player's own buffers.
        var sources = new HashSet<Texture?>();
        first.OnNewModel += () => sources.Add(shared.GetTexture("_BaseColorMap"));
        second.OnNewModel += () => sources.Add(shared.GetTexture("_BaseColorMap"));
        // Ends once the slot has held a texture from both players, which shows that neither one
        // switched to a private copy of the material.
        Assert.True(_fx.Host.RunUntil(() => sources.Overlaps(first._uploader!.Textures!) && sources.Overlaps(second._uploader!.Textures!), maxFrames: 2000));
        // Both slots exist on this material, and only _BaseColorMap is filled; the second one
        // stays untouched.
        Assert.Null(shared.GetTexture("_UnlitColorMap"));
    }

    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    public void Meshes_switch_to_32_bit_indices_above_65535_vertices(int vertices, IndexFormat expected)
    {
        _fx.Files.Write("wide.4ds", new WideSequence(vertices));
        var player = _fx.Player("wide.4ds");
        _fx.Host.Step();
        Assert.Equal(vertices, player._session!.Source.MaxVertices);
        // The index format follows the largest vertex count of the whole sequence, not of one
        // frame, so it is settled when the meshes are built. The switch comes at 65536 vertices,
        // although their highest index, 65535, would still fit in 16 bits.
        Assert.All(player._uploader!.Meshes!, m => Assert.Equal(expected, m.IndexFormat));
    }

    /// <summary>
    /// The formats fall into two rates. At a quarter byte per pixel, 1024 × 1024 = 1048576 pixels
    /// take 262144 bytes and 1000 × 1000 take 250000; at half a byte per pixel, 1048576 pixels take
    /// 524288 bytes.
    /// </summary>
    [Theory]
    [InlineData(FrameTextureFormat.PVRTC_RGB2, 1024, 262144)]
    [InlineData(FrameTextureFormat.ASTC_RGBA_8x8, 1024, 262144)]
    [InlineData(FrameTextureFormat.ASTC_8x8, 1000, 250000)]
    [InlineData(FrameTextureFormat.DXT1, 1024, 524288)]
    [InlineData(FrameTextureFormat.PVRTC_RGB4, 1024, 524288)]
    [InlineData(FrameTextureFormat.ETC_RGB4, 1024, 524288)]
    public void Frame_textures_take_the_bytes_of_their_format(FrameTextureFormat format, int size, int bytes) =>
        Assert.Equal(bytes, FrameTextures.ByteLength(format, size));

    [Fact]
    public void The_texture_bytes_the_decoder_writes_match_a_texture_of_the_sequence()
    {
        var player = OpenPlayer();
        // For a 16 × 16 DXT1 texture this is 256 pixels at half a byte each, 128 bytes.
        Assert.Equal(FrameTextures.ByteLength(FrameTextureFormat.DXT1, 16), player._session!.TextureData.Length);
        // The decoder's array and the texture must agree exactly in size, because the array is
        // uploaded as the texture's raw data.
        Assert.Equal(player._uploader!.Textures![0].ByteSize, player._session.TextureData.Length);
        // The index array is sized for the largest frame, three indices per triangle, so smaller
        // frames fill only its beginning.
        Assert.Equal(3 * player._session!.Source.MaxTriangles, player._session.Triangles.Length);
    }

    [Fact]
    public void A_missing_sequence_raises_not_found_and_builds_nothing()
    {
        var notFound = 0;
        // The handler is attached through configure, so it is in place before the host steps and
        // the failed opening cannot be missed.
        var player = _fx.Player("absent.4ds", autoPlay: true, configure: p => p.OnModelNotFound += () => notFound++);
        // Several steps show that the event is raised once and that the player does not retry the
        // missing file on each frame.
        _fx.Host.Step(3);
        Assert.Equal(1, notFound);
        Assert.False(player.IsInitialized);
        // The null-conditional accepts both outcomes: no uploader at all, or an uploader that
        // never built meshes.
        Assert.Null(player._uploader?.Meshes);
        var errors = _fx.Log.Messages(LogLevel.Error).ToList();
        Assert.Equal(new[] { "FDV Error: cannot find data source at " + _fx.Files.Folder + "/absent.4ds", "Model not found invoke" }, errors);
    }

    // Such a header once made the player reserve gigabytes and upload them every frame.
    [Fact]
    public void A_sequence_declaring_huge_capacities_is_refused_before_the_player_allocates_anything()
    {
        var path = Path.Combine(_fx.Files.Folder, "huge.4ds");
        var bytes = File.ReadAllBytes(Path.Combine(_fx.Files.Folder, "take.4ds"));
        // Overwrites the four bytes at offset 16 with 1 << 26 = 67108864, the vertex count quoted
        // in the expected refusal. The other header fields keep the values of the valid file.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 1u << 26);
        File.WriteAllBytes(path, FourDsBytes.Reseal(bytes));
        var notFound = 0;
        var player = _fx.Player("huge.4ds", autoPlay: true, configure: p => p.OnModelNotFound += () => notFound++);
        _fx.Host.Step(2);
        Assert.Equal((1, false), (notFound, player.IsInitialized));
        // A null session shows that the check comes before any decode buffers exist.
        Assert.Null(player._session);
        // The refusal comes first, then the same two errors as for a missing file. The 126
        // triangles are those of the tallest TestSequence grid: 7 × 9 cells with two triangles
        // each.
        Assert.Equal(new[]
        {
            $"Sequence {path} refused: declares 67108864 vertices and 126 triangles, above the limits of 1048576 and 2097152",
            "FDV Error: cannot find data source at " + path,
            "Model not found invoke",
        }, _fx.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Play_stop_and_goto_without_a_sequence_only_warn()
    {
        var player = _fx.Add<Plugin4DS>();
        _fx.Host.Step();
        player.Play(true);
        player.Stop();
        player.GotoFrame(5);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, _fx.Runtime.RunningRoutines);
        // One warning for each of the three calls, and no exception from any of them.
        Assert.Equal(3, _fx.Log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Close_on_a_player_never_initialised_only_clears_the_play_flag()
    {
        // Sets the flag directly, as stored state would, without opening a sequence; Close must
        // cope with having nothing to release.
        var player = _fx.Add<Plugin4DS>(p => p._isPlaying = true);
        player.Close();
        Assert.False(player.IsPlaying);
        Assert.Empty(_fx.Log.Lines);
    }

    [Fact]
    public void A_player_stored_as_initialised_is_released_on_creation_and_opens_afresh()
    {
        // Imitates a component whose saved fields claim an open sequence. The flag has to be
        // dropped on creation, or the first step would skip opening and leave the player without a
        // session.
        var player = _fx.Player("take.4ds", configure: p => { p._isInitialized = true; p._lastModelId = 12; });
        Assert.False(player.IsInitialized);
        // The stored frame number survives creation and is still reported; opening then resets it
        // to -1.
        Assert.Equal(12, player.CurrentFrame);
        _fx.Host.Step();
        Assert.True(player.IsInitialized);
        Assert.Equal(-1, player._lastModelId);
    }

    [Fact]
    public void Playing_twice_keeps_the_routine_and_the_play_clock()
    {
        var player = OpenPlayer(autoPlay: true);
        var started = player._playDate;
        var routines = _fx.Runtime.RunningRoutines;
        // Lets time pass so that a Play which restarted the clock would give a different
        // _playDate.
        Thread.Sleep(5);
        player.Play(true);
        Assert.Equal((started, routines, true), (player._playDate, _fx.Runtime.RunningRoutines, player.IsPlaying));
    }

    [Fact]
    public void Pausing_stops_polling_and_a_seek_while_paused_shows_only_the_frame_sought_without_playing()
    {
        var player = OpenPlayer(autoPlay: true);
        Assert.True(UploadedModels(player, 1));
        // Paused just after a poll took a model that is not shown yet.
        Assert.True(_fx.Host.RunUntil(() => player._newMeshAvailable, maxFrames: 2000));
        // The pending model is still waiting for its upload here, which is the hard case: it must
        // not be shown once the seek below wakes the player.
        player.Play(false);
        Assert.False(player._isSequenceTriggerON);
        Assert.Equal(0, _fx.Runtime.RunningRoutines);

        var shown = new List<int>();
        player.OnNewModel += () => shown.Add(player._lastModelId);
        player.GotoFrame(30);
        Assert.True(_fx.Host.RunUntil(() => shown.Count > 0, maxFrames: 2000));
        // The further steps give a wrongly resumed playback time to show more frames; the list
        // must still hold only 30.
        _fx.Host.Step(20);
        Assert.Equal(new[] { 30 }, shown);
        Assert.False(player.IsPlaying);
        Assert.Equal((false, 0), (player._isSequenceTriggerON, _fx.Runtime.RunningRoutines));
    }

    // Seeks at the moment a new model came in: the seeker updates before the player (the model is polled and waits
    // for the player's upload) or after it (the model was just shown), as the runtime orders updates and routines.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_model_shown_after_a_seek_is_the_frame_sought(bool seekerFirst)
    {
        // The object stays inactive until everything is wired, so no component starts before its
        // fields are set. The order in which components are added decides whether the seeker or
        // the player updates first.
        var obj = new SceneObject("Performer", _fx.Scene);
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("_BaseMap");
        var seeker = seekerFirst ? obj.AddComponent<Seeker>() : null;
        var player = obj.AddComponent<Plugin4DS>();
        seeker ??= obj.AddComponent<Seeker>();
        player._sequenceName = "take.4ds";
        // The trailing slash is needed because the path is given as a folder prefix for the
        // sequence name.
        player._mainDataPath = _fx.Files.Folder + "/";
        seeker.Player = player;
        // The targets jump both forwards and backwards, so a leftover model from before a seek
        // would rarely match the frame sought by chance.
        foreach (var frame in new[] { 35, 5, 20, 30, 2, 25, 12, 38, 8, 17 }) seeker.Targets.Enqueue(frame);
        player.OnNewModel += seeker.Shown;
        obj.SetActive(true);

        Assert.True(_fx.Host.RunUntil(() => seeker.Landings.Count == 10, maxFrames: 20_000));
        Assert.All(seeker.Landings, l => Assert.Equal(l.Sought, l.Shown));
    }

    /// <summary>
    /// Issues one seek at a time, each in the update where it notices a new model id, and records
    /// which model is shown next. OnUpdate starts a seek and Shown completes it.
    /// </summary>
    private sealed class Seeker : Component
    {
        public Plugin4DS? Player;
        public readonly Queue<int> Targets = new();
        public readonly List<(int Sought, int Shown)> Landings = [];
        /// <summary>
        /// Null while no seek is outstanding; otherwise the frame that the next shown model must
        /// have.
        /// </summary>
        private int? _sought;
        /// <summary>
        /// Starts at -1, the player's own value for no model, so no seek is issued before the first
        /// model has come in.
        /// </summary>
        private int _seen = -1;

        public void Shown()
        {
            if (_sought is not { } sought) return;
            Landings.Add((sought, Player!._lastModelId));
            _sought = null;
        }

        protected override void OnUpdate()
        {
            var player = Player!;
            // _lastModelId changes when a poll takes a model, possibly before it is shown, which
            // is the moment this test wants to seek at.
            if (player._lastModelId == _seen) return;
            _seen = player._lastModelId;
            // The outstanding seek is tested first, so the short circuit leaves the queue
            // untouched and no target is lost while waiting.
            if (_sought is not null || !Targets.TryDequeue(out var target)) return;
            _sought = target;
            player.GotoFrame(target);
        }
    }

    [Fact]
    public void After_its_object_was_deactivated_the_player_plays_again()
    {
        var player = OpenPlayer(autoPlay: true);
        player.SceneObject.SetActive(false);
        Assert.False(player._isSequenceTriggerON);
        // Deactivation stops the trigger but keeps the play flag, so the next Play(true) must
        // start the routine by what is running and not by the flag alone.
        Assert.True(player.IsPlaying);
        player.SceneObject.SetActive(true);
        player.Play(true);
        // Exactly one routine: zero would mean a dead player, and two would poll twice per frame.
        Assert.Equal(1, _fx.Runtime.RunningRoutines);
        Assert.True(UploadedModels(player, 2));
    }

    [Fact]
    public void Preview_shows_one_frame_with_single_buffers_and_restores_the_settings()
    {
        var material = new Material();
        var player = _fx.Player("take.4ds", configure: p => { p._previewFrame = 0; p._debugInfo = true; p._sequenceName = ""; }, material: material);
        _fx.Host.Step();
        player._sequenceName = "take.4ds";
        player.Preview();
        Assert.True(player.IsInitialized);
        Assert.Single(player._uploader!.Meshes!);
        Assert.Single(player._uploader!.Textures!);
        Assert.False(player.IsPlaying);
        // Preview works with one buffer of each kind, and must put back the configured counts of
        // two and the debug flag afterwards.
        Assert.Equal((2, 2, true), (player._nbGeometryBuffers, player._nbTextureBuffers, player._debugInfo));
        var renderer = player.GetComponent<MeshRenderer>()!;
        Assert.NotSame(material, renderer.SharedMaterial);

        // The shown texture is block-compressed DXT1, which the conversion leaves as it is.
        player.last_preview_time = double.NegativeInfinity;
        // Kept by reference so that a converted replacement texture would be noticed.
        var shown = renderer.SharedMaterial!.MainTexture;
        player.ConvertPreviewTexture();
        Assert.Same(shown, renderer.SharedMaterial.MainTexture);
    }

    [Fact]
    public void A_poll_that_returns_the_last_model_again_uploads_nothing()
    {
        var player = OpenPlayer();
        player.GotoFrame(5);
        Assert.True(_fx.Host.RunUntil(() => player._lastModelId == 5 || Poll(player), maxFrames: 500));
        _fx.Host.Step();
        Assert.False(player._newMeshAvailable);
        // The counter goes up with each upload, so an unchanged value shows that nothing was
        // uploaded.
        var uploads = player._totalFramesPlayed;
        // Without a new seek the poll gives model 5 again; the player has to compare it with
        // _lastModelId and discard it.
        player.UpdateMesh();
        _fx.Host.Step();
        Assert.Equal(uploads, player._totalFramesPlayed);
    }

    [Fact]
    public void Reopening_keeps_the_shown_mesh_until_a_new_model_and_closing_releases_it()
    {
        var player = OpenPlayer(autoPlay: true);
        Assert.True(UploadedModels(player, 1));
        var filter = player.GetComponent<MeshFilter>()!;
        var shown = filter.SharedMesh!;
        player.Reopen();
        Assert.Equal((true, false, -1), (player.IsInitialized, player.IsPlaying, player._lastModelId));
        Assert.Same(shown, filter.SharedMesh);
        Assert.False(shown.IsDestroyed);
        // The shown mesh now belongs to no buffer set of the reopened player, so Close must
        // release it separately from the uploader's meshes.
        Assert.DoesNotContain(shown, player._uploader!.Meshes!);
        player.Close();
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void Closing_releases_the_sequence_and_keeps_the_frame_figures()
    {
        var player = OpenPlayer(autoPlay: true);
        Assert.True(UploadedModels(player, 2));
        // Taken before Close so that the meshes can still be checked once the player has let go of
        // them.
        var meshes = player._uploader!.Meshes!;
        var frame = player._lastModelId;
        player.Close();
        Assert.Equal((false, false, 0), (player.IsInitialized, player.IsPlaying, _fx.Runtime.RunningRoutines));
        Assert.Null(player._session);
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        // The last model id and frame count are plain figures that outlive the session, whereas
        // Framerate falls back to 0.
        Assert.Equal((frame, 40), (player._lastModelId, player.SequenceNbOfFrames));
        Assert.Equal(0f, player.Framerate);
    }

    /// <summary>
    /// The count is last - first + 1 after truncation: 10.7 and 19.2 become 10 and 19, giving 10
    /// frames; 0 and -1 give an empty range of 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(10.7f, 19.2f, 10)]
    public void The_active_frame_count_truncates_both_bounds(float min, float max, int count)
    {
        var player = _fx.Add<Plugin4DS>(p => { p._activeRangeMin = min; p._activeRangeMax = max; });
        Assert.Equal(count, player.ActiveNbOfFrames);
        Assert.Equal((int)min, player.FirstActiveFrame);
    }

    [Fact]
    public void The_debug_panel_shows_the_figures_and_paused_rates()
    {
        var player = OpenPlayer();
        player._debugInfo = true;
        _fx.Host.Step();
        var labels = _fx.Runtime.Overlay.DrawnItems.Select(i => i.Text).ToList();
        Assert.Contains("Nb Frames: 40 frames", labels);
        Assert.Contains("Frame rate: 30.00 fps", labels);
        // 40 frames at 30 per second last 1.333 seconds, shown with two digits before the point.
        Assert.Contains("Length: 01.33 sec", labels);
        Assert.Contains("Texture format: DXT1", labels);
        Assert.Contains("Texture size: 16x16px", labels);
        Assert.Contains("Decoding rate: paused", labels);
        Assert.Contains("Updating rate: paused", labels);
        Assert.Contains("Decoding delay: 00.00 sec", labels);
        var heading = _fx.Runtime.Overlay.DrawnItems.Single(i => i.Text == "Sequence ");
        // The panel is placed from the right edge of the screen, so the expected x depends on the
        // screen width.
        Assert.Equal(new Encore.Engine.Rendering.Rect(_fx.Runtime.AppInfo.ScreenWidth - 200, 20, 190, 20), heading.Rect);
        Assert.Same(_fx.Runtime.Overlay.BoldWhiteLabelStyle, heading.Style);
    }

    // A seek's model may not be decoded by the time of its one poll; poll again as playback would.
    private static bool Poll(Plugin4DS player)
    {
        player.UpdateMesh();
        return false;
    }
}
