/* libBridgeCodec4DS: decoder of 4DS volumetric sequences (docs/4ds-format.md).
 *
 * Conventions: int is 32-bit signed, float IEEE single, booleans are ints (non-zero = true), buffers are
 * raw addresses, paths are NUL-terminated UTF-8. Every call but CreateSequence takes the key that
 * CreateSequence returned; an unknown key is ignored (getters return 0). Calls for one key come from one
 * thread; the decoder reads and decodes on threads of its own. */
#ifndef CODEC4DS_H
#define CODEC4DS_H

#ifdef __cplusplus
extern "C" {
#endif

#if defined(_WIN32)
#define C4DS_API __declspec(dllexport)
#else
#define C4DS_API __attribute__((visibility("default")))
#endif

/* Out-of-range modes: what follows the last frame of the active range. */
enum { C4DS_LOOP = 0, C4DS_REVERSE = 1, C4DS_STOP = 2, C4DS_HIDE = 3 };

/* Opens a local path or an http:// URL; returns a new key, or 0 when the sequence cannot be opened.
 * key is ignored. rangeEnd -1 = last frame. The sequence starts paused at rangeBegin. */
C4DS_API int CreateSequence(int key, const char *dataPath, int rangeBegin, int rangeEnd, int outRangeMode);
/* Why the calling thread's last CreateSequence refused its file (a sentence without a trailing stop); empty
 * when that call succeeded or the file could not be read at all. Valid until the thread's next CreateSequence. */
C4DS_API const char *GetOpenError(void);
/* Starts opening a local path or an http:// URL and returns its key at once (0 only without a path). A local
 * file is open when this returns; a URL opens on the decoder's threads, so the caller never waits for a
 * server. Until GetSequenceState says C4DS_OPEN every other call treats the key as unknown; a key that
 * failed keeps its cause until DestroySequence. The open of a URL has no time limit of its own: the caller
 * times it on its clock, watching GetSequenceReceived, and gives up with DestroySequence (which returns at
 * once). Reads after the open give up after 10 s without a byte, as CreateSequence's open does. */
C4DS_API int OpenSequence(const char *dataPath, int rangeBegin, int rangeEnd, int outRangeMode);
enum { C4DS_OPENING = 1, C4DS_OPEN = 2, C4DS_FAILED = 3 };
/* OpenSequence for a local file that is still being written (a download in progress) and will hold finalLength
 * bytes. Returns at once; the open and every read wait on the decoder's threads for bytes not there yet, so the
 * frames play as they arrive. A wait gives up when the file has not grown for stallMilliseconds (<= 0: 10 s): the
 * open fails with the cause, a frame is not shown (and is tried again later). A file longer than finalLength is
 * refused. Renaming the file while it is open is harmless; the descriptor follows it. 0 without a path or length. */
C4DS_API int OpenGrowingSequence(const char *dataPath, long long finalLength, int stallMilliseconds, int rangeBegin,
                                 int rangeEnd, int outRangeMode);
/* Checks a local sequence file whole, on the calling thread: every frame record against its checksum (version 3),
 * or by decoding it (older versions). Returns the number of damaged frames (0 = intact), or -1 when the file cannot
 * be opened or is refused. Reads the whole file. */
C4DS_API int VerifySequence(const char *dataPath);
/* The next frame that was skipped because its bytes are damaged (its checksum does not match), once per frame
 * and sequence, or -1 when there is none to report. */
C4DS_API int GetDamagedFrame(int key);
/* C4DS_OPENING, C4DS_OPEN or C4DS_FAILED; 0 for an unknown key. */
C4DS_API int GetSequenceState(int key);
/* Bytes the sequence has received from its server so far, in any state; 0 for a local file or an unknown key. */
C4DS_API long long GetSequenceReceived(int key);
/* Why the open failed (a sentence without a trailing stop, naming the server's answer or the time-out);
 * empty while opening, when open, or when a local file simply is not there. Valid until DestroySequence. */
C4DS_API const char *GetSequenceError(int key);
/* Returns at once: the sequence's buffers are freed on a thread of the decoder's. */
C4DS_API void DestroySequence(int key);

C4DS_API void Play(int key, int on);
/* Pauses and returns to the start of the active range. */
C4DS_API void Stop(int key);
/* The next model handed out is that frame (clamped into the active range); the clock waits at it until
 * UpdateModel hands it out, and runs on from there. */
C4DS_API void GotoFrame(int key, int frame);
/* Playback speed; 1 = the sequence's frame rate, values <= 0 hold the clock. */
C4DS_API void SetSpeed(int key, float ratio);

/* Writes the model due by the playback clock into the caller's arrays (capacity MaxVertices vertices and
 * MaxTriangles triangles) and returns its frame number, or -1 when no model other than lastModelId is
 * ready. Never waits for a model, nor for the decoder's threads (while they hold the sequence, -1: poll again). Index slots past the written triangles are zero. A part the sequence shares
 * across frames (UVs, triangles, texture) that an array already holds from an earlier call is not written again,
 * so the caller must leave the arrays' contents as UpdateModel wrote them. In Hide mode the empty model after
 * the range has the number rangeEnd + 1. */
C4DS_API int UpdateModel(int key, float *vertices, float *uvs, int *triangles, unsigned char *texture,
                         float *normals, int lastModelId, int *nbVertices, int *nbTriangles);

C4DS_API int GetTextureSize(int key);
C4DS_API int GetTextureEncoding(int key);
/* Bytes UpdateModel writes into the texture array per model: textureSize² / 2 for BC1, 0 without a texture. */
C4DS_API int GetTextureByteSize(int key);
C4DS_API int GetSequenceMaxVertices(int key);
C4DS_API int GetSequenceMaxTriangles(int key);
C4DS_API float GetSequenceFramerate(int key);
C4DS_API int GetSequenceNbFrames(int key);
/* Frame number of the last model handed out, or -1 before the first. */
C4DS_API int GetSequenceCurrentFrame(int key);

/* 1 while the sequence plays and the model due cannot be had yet: its record waits for bytes the file does not hold
 * (a file still being written) or its read failed and is tried again. 0 otherwise, and while paused. */
C4DS_API int GetSequenceStalled(int key);

/* Fill levels: decoded models waiting, and read frames waiting to be decoded. */
C4DS_API int GetMeshBufferSize(int key);
C4DS_API int GetChunkBufferSize(int key);
C4DS_API void SetMeshBufferMaxSize(int key, int size);
C4DS_API void SetChunkBufferMaxSize(int key, int size);
C4DS_API int GetMeshBufferMaxSize(int key);
C4DS_API int GetChunkBufferMaxSize(int key);

/* Network sources: bytes fetched by one range request, and whether fetched bytes are kept for reuse. */
C4DS_API void SetHTTPDownloadSize(int key, int size);
C4DS_API int GetHTTPDownloadSize(int key);
C4DS_API void SetHTTPKeepInCache(int key, int keep);
C4DS_API int GetHTTPKeepInCache(int key);

/* Benchmark entry: reads and decodes every frame of the active range once, in order, on the calling
 * thread, into a scratch model of its own (pause the sequence first so the playback threads idle).
 * Returns the number of frames decoded, or -1 on a read or decode failure. */
C4DS_API int BenchDecodeAll(int key);

#ifdef __cplusplus
}
#endif
#endif
