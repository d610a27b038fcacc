using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// Static wrappers over the native volumetric decoder <c>libBridgeCodec4DS</c>, one per entry point. Each
/// resolves its symbol by name on first use and keeps the address; the library is loaded once per process.
/// Every call but <see cref="CreateSequence"/> takes the key it returned.
/// </summary>
public static unsafe class Bridge4DS
{
    private const string LibraryName = "BridgeCodec4DS";

    private static readonly Lazy<nint> Library = new(LoadLibrary);

    // Resolved entry points; written once (a race only resolves the same address twice).
    private static nint s_createSequence, s_destroySequence, s_play, s_stop, s_gotoFrame, s_setSpeed, s_updateModel;
    private static nint s_getTextureSize, s_getTextureEncoding, s_getMaxVertices, s_getMaxTriangles, s_getFramerate;
    private static nint s_getNbFrames, s_getCurrentFrame, s_getMeshBufferSize, s_getChunkBufferSize;
    private static nint s_setMeshBufferMaxSize, s_setChunkBufferMaxSize, s_getMeshBufferMaxSize, s_getChunkBufferMaxSize;
    private static nint s_setHttpDownloadSize, s_getHttpDownloadSize, s_setHttpKeepInCache, s_getHttpKeepInCache;
    private static nint s_benchDecodeAll, s_getOpenError, s_getTextureByteSize, s_openSequence, s_getSequenceState, s_getSequenceError;
    private static nint s_openGrowingSequence, s_verifySequence, s_getDamagedFrame, s_getSequenceStalled, s_getSequenceReceived;

    /// <summary>How long <see cref="OpenGrowingSequence"/> waits for a file that stopped growing before a read gives up.</summary>
    public const int GrowingFileStallMilliseconds = 10_000;

    /// <summary><see cref="GetSequenceState"/>: the open still runs.</summary>
    public const int OPENING = 1;

    /// <summary><see cref="GetSequenceState"/>: the sequence is open; every entry point answers.</summary>
    public const int OPEN = 2;

    /// <summary><see cref="GetSequenceState"/>: the open failed; <see cref="GetSequenceError"/> tells why.</summary>
    public const int FAILED = 3;

    /// <summary>Opens a local path or an http:// URL; returns a new key, or 0 when it cannot be opened.</summary>
    /// <param name="key">Ignored (callers pass 0).</param>
    /// <param name="dataPath">Path or URL; null opens nothing.</param>
    /// <param name="rangeBegin">First frame of the active range.</param>
    /// <param name="rangeEnd">Last frame of the active range; -1 = the last frame.</param>
    /// <param name="outRangeMode">Loop 0, Reverse 1, Stop 2, Hide 3.</param>
    public static int CreateSequence(int key, string? dataPath, int rangeBegin, int rangeEnd, int outRangeMode)
    {
        var fn = (delegate* unmanaged[Cdecl]<int, byte*, int, int, int, int>)Resolve(ref s_createSequence, "CreateSequence");
        fixed (byte* path = NulTerminated(dataPath)) return fn(key, path, rangeBegin, rangeEnd, outRangeMode);
    }

    /// <summary>
    /// Why this thread's last <see cref="CreateSequence"/> refused its file; empty when it succeeded or the file
    /// could not be read at all.
    /// </summary>
    public static string GetOpenError() =>
        Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint>)Resolve(ref s_getOpenError, "GetOpenError"))()) ?? "";

    /// <summary>
    /// Starts opening a local path or an http:// URL and returns its key at once (0 only for a null or empty
    /// path). A local file is open when this returns; a URL opens on the decoder's threads, without a time limit of
    /// its own (see <see cref="GetSequenceReceived"/>). Until <see cref="GetSequenceState"/> is <see cref="OPEN"/> the
    /// other entry points treat the key as unknown.
    /// </summary>
    public static int OpenSequence(string? dataPath, int rangeBegin, int rangeEnd, int outRangeMode)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int>)Resolve(ref s_openSequence, "OpenSequence");
        fixed (byte* path = NulTerminated(dataPath)) return fn(path, rangeBegin, rangeEnd, outRangeMode);
    }

    /// <summary>
    /// <see cref="OpenSequence"/> for a local file a download is still writing, which will hold
    /// <paramref name="finalLength"/> bytes. The open and every read wait on the decoder's threads for bytes not there
    /// yet; a wait gives up after <paramref name="stallMilliseconds"/> without growth (the open fails with the cause, a
    /// frame is not shown and tried again later). A file longer than the final length is refused. 0 without a path
    /// or length.
    /// </summary>
    public static int OpenGrowingSequence(string? dataPath, long finalLength, int stallMilliseconds, int rangeBegin, int rangeEnd, int outRangeMode)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, long, int, int, int, int, int>)Resolve(ref s_openGrowingSequence, "OpenGrowingSequence");
        fixed (byte* path = NulTerminated(dataPath)) return fn(path, finalLength, stallMilliseconds, rangeBegin, rangeEnd, outRangeMode);
    }

    /// <summary>
    /// Checks a local sequence file whole on the calling thread (it reads all of it): the number of damaged frames,
    /// 0 when intact, -1 when it cannot be opened or is refused.
    /// </summary>
    public static int VerifySequence(string? dataPath)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int>)Resolve(ref s_verifySequence, "VerifySequence");
        fixed (byte* path = NulTerminated(dataPath)) return fn(path);
    }

    /// <summary>The next frame skipped because its bytes are damaged, once per frame; -1 when there is none.</summary>
    public static int GetDamagedFrame(int key) => GetInt(ref s_getDamagedFrame, "GetDamagedFrame", key);

    /// <summary><see cref="OPENING"/>, <see cref="OPEN"/> or <see cref="FAILED"/>; 0 for an unknown key.</summary>
    public static int GetSequenceState(int key) => GetInt(ref s_getSequenceState, "GetSequenceState", key);

    /// <summary>
    /// Bytes <paramref name="key"/> has received from its server so far, in any state; 0 for a local file. An open
    /// started by <see cref="OpenSequence"/> has no time limit of its own: its caller watches this on its clock and gives
    /// up with <see cref="DestroySequence"/>.
    /// </summary>
    public static long GetSequenceReceived(int key) =>
        ((delegate* unmanaged[Cdecl]<int, long>)Resolve(ref s_getSequenceReceived, "GetSequenceReceived"))(key);

    /// <summary>
    /// Why the open of <paramref name="key"/> failed (the server's answer or the time-out); empty while it opens,
    /// once it is open, and for a local file that is not there.
    /// </summary>
    public static string GetSequenceError(int key) =>
        Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<int, nint>)Resolve(ref s_getSequenceError, "GetSequenceError"))(key)) ?? "";

    /// <summary>Closes the sequence and frees all it holds.</summary>
    public static void DestroySequence(int key) =>
        ((delegate* unmanaged[Cdecl]<int, void>)Resolve(ref s_destroySequence, "DestroySequence"))(key);

    /// <summary>Starts (true) or pauses (false) playback.</summary>
    public static void Play(int key, bool on) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)Resolve(ref s_play, "Play"))(key, on ? 1 : 0);

    /// <summary>Pauses and returns to the start of the active range.</summary>
    public static void Stop(int key) =>
        ((delegate* unmanaged[Cdecl]<int, void>)Resolve(ref s_stop, "Stop"))(key);

    /// <summary>
    /// Makes <paramref name="frame"/> the next model handed out; the clock waits at it until
    /// <see cref="UpdateModel"/> hands it out.
    /// </summary>
    public static void GotoFrame(int key, int frame) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)Resolve(ref s_gotoFrame, "GotoFrame"))(key, frame);

    /// <summary>Sets the playback speed; 1 = the sequence's frame rate.</summary>
    public static void SetSpeed(int key, float ratio) =>
        ((delegate* unmanaged[Cdecl]<int, float, void>)Resolve(ref s_setSpeed, "SetSpeed"))(key, ratio);

    /// <summary>
    /// Writes the model due by the playback clock into the five arrays (fixed addresses) and returns its
    /// frame number, or -1 when no model other than <paramref name="lastModelId"/> is ready; never waits. Both
    /// counts are written; index slots past the written triangles are zero.
    /// </summary>
    public static int UpdateModel(int key, nint vertices, nint uvs, nint triangles, nint texture, nint normals,
        int lastModelId, ref int nbVertices, ref int nbTriangles)
    {
        var fn = (delegate* unmanaged[Cdecl]<int, nint, nint, nint, nint, nint, int, int*, int*, int>)Resolve(ref s_updateModel, "UpdateModel");
        fixed (int* v = &nbVertices, t = &nbTriangles)
            return fn(key, vertices, uvs, triangles, texture, normals, lastModelId, v, t);
    }

    /// <summary>Edge of the frame texture in texels; 0 = not given.</summary>
    public static int GetTextureSize(int key) => GetInt(ref s_getTextureSize, "GetTextureSize", key);

    /// <summary>The texture encoding code (1 or 100 = DXT1).</summary>
    public static int GetTextureEncoding(int key) => GetInt(ref s_getTextureEncoding, "GetTextureEncoding", key);

    /// <summary>Bytes <see cref="UpdateModel"/> writes into the texture array per model; 0 without a texture.</summary>
    public static int GetTextureByteSize(int key) => GetInt(ref s_getTextureByteSize, "GetTextureByteSize", key);

    /// <summary>Most vertices of any frame; 0 = not given.</summary>
    public static int GetSequenceMaxVertices(int key) => GetInt(ref s_getMaxVertices, "GetSequenceMaxVertices", key);

    /// <summary>Most triangles of any frame; 0 = not given.</summary>
    public static int GetSequenceMaxTriangles(int key) => GetInt(ref s_getMaxTriangles, "GetSequenceMaxTriangles", key);

    /// <summary>Frames per second.</summary>
    public static float GetSequenceFramerate(int key) =>
        ((delegate* unmanaged[Cdecl]<int, float>)Resolve(ref s_getFramerate, "GetSequenceFramerate"))(key);

    /// <summary>Frames in the sequence.</summary>
    public static int GetSequenceNbFrames(int key) => GetInt(ref s_getNbFrames, "GetSequenceNbFrames", key);

    /// <summary>Frame number of the last model handed out; -1 before the first.</summary>
    public static int GetSequenceCurrentFrame(int key) => GetInt(ref s_getCurrentFrame, "GetSequenceCurrentFrame", key);

    /// <summary>
    /// Whether the sequence plays and the model due cannot be had yet: its record waits for bytes a file still being
    /// written does not hold, or its read failed and is tried again. False while paused.
    /// </summary>
    public static bool GetSequenceStalled(int key) => GetInt(ref s_getSequenceStalled, "GetSequenceStalled", key) != 0;

    /// <summary>Decoded models waiting to be handed out.</summary>
    public static int GetMeshBufferSize(int key) => GetInt(ref s_getMeshBufferSize, "GetMeshBufferSize", key);

    /// <summary>Read frames waiting to be decoded.</summary>
    public static int GetChunkBufferSize(int key) => GetInt(ref s_getChunkBufferSize, "GetChunkBufferSize", key);

    /// <summary>Caps the decoded models kept ahead.</summary>
    public static void SetMeshBufferMaxSize(int key, int size) => SetInt(ref s_setMeshBufferMaxSize, "SetMeshBufferMaxSize", key, size);

    /// <summary>Caps the read frames kept ahead.</summary>
    public static void SetChunkBufferMaxSize(int key, int size) => SetInt(ref s_setChunkBufferMaxSize, "SetChunkBufferMaxSize", key, size);

    /// <summary>The cap on decoded models.</summary>
    public static int GetMeshBufferMaxSize(int key) => GetInt(ref s_getMeshBufferMaxSize, "GetMeshBufferMaxSize", key);

    /// <summary>The cap on read frames.</summary>
    public static int GetChunkBufferMaxSize(int key) => GetInt(ref s_getChunkBufferMaxSize, "GetChunkBufferMaxSize", key);

    /// <summary>Bytes fetched by one HTTP range request (network sources only).</summary>
    public static void SetHTTPDownloadSize(int key, int size) => SetInt(ref s_setHttpDownloadSize, "SetHTTPDownloadSize", key, size);

    /// <summary>Bytes fetched by one HTTP range request.</summary>
    public static int GetHTTPDownloadSize(int key) => GetInt(ref s_getHttpDownloadSize, "GetHTTPDownloadSize", key);

    /// <summary>Whether bytes fetched over HTTP are kept for reuse (network sources only).</summary>
    public static void SetHTTPKeepInCache(int key, bool keep) => SetInt(ref s_setHttpKeepInCache, "SetHTTPKeepInCache", key, keep ? 1 : 0);

    /// <summary>Whether bytes fetched over HTTP are kept for reuse.</summary>
    public static bool GetHTTPKeepInCache(int key) => GetInt(ref s_getHttpKeepInCache, "GetHTTPKeepInCache", key) != 0;

    /// <summary>
    /// Benchmark entry: reads and decodes every frame of the active range once on the calling thread;
    /// returns the frames decoded or -1 on a failure. Pause the sequence first.
    /// </summary>
    public static int BenchDecodeAll(int key) => GetInt(ref s_benchDecodeAll, "BenchDecodeAll", key);

    // UTF-8 with its terminating NUL; null stays null (a null address).
    private static byte[]? NulTerminated(string? text) => text is null ? null : Encoding.UTF8.GetBytes(text + "\0");

    private static int GetInt(ref nint slot, string name, int key) =>
        ((delegate* unmanaged[Cdecl]<int, int>)Resolve(ref slot, name))(key);

    private static void SetInt(ref nint slot, string name, int key, int value) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)Resolve(ref slot, name))(key, value);

    private static nint Resolve(ref nint slot, string name)
    {
        nint address = Volatile.Read(ref slot);
        if (address == 0)
        {
            address = NativeLibrary.GetExport(Library.Value, name);
            Volatile.Write(ref slot, address);
        }
        return address;
    }

    // The copy next to the application comes first; otherwise the usual search by name.
    private static nint LoadLibrary()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "lib" + LibraryName + ".so");
        if (File.Exists(beside)) return NativeLibrary.Load(beside);
        return NativeLibrary.Load(LibraryName, typeof(Bridge4DS).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories);
    }
}
