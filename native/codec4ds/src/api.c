/* The exported entry points: a table of open sequences by key, and thin forwards. */
#include <pthread.h>
#include <stdlib.h>
#include <string.h>

#include "codec4ds.h"
#include "sequence.h"

typedef struct entry {
    sequence *sequence;
    struct entry *next;
} entry;

static pthread_mutex_t table_lock = PTHREAD_MUTEX_INITIALIZER;
static entry *table;
static int last_key;
/* Why the calling thread's last CreateSequence refused its file. */
static _Thread_local char open_error[C4DS_WHY_SIZE];

static sequence *find_any(int key)
{
    sequence *found = NULL;
    pthread_mutex_lock(&table_lock);
    for (entry *e = table; e; e = e->next)
        if (e->sequence->key == key) {
            found = e->sequence;
            break;
        }
    pthread_mutex_unlock(&table_lock);
    return found;
}

/* Only an open sequence answers: while it opens (or after it failed) its key counts as unknown. */
static sequence *find(int key)
{
    sequence *s = find_any(key);
    return s && c4ds_sequence_state(s) == C4DS_OPEN ? s : NULL;
}

static int add(sequence *s)
{
    entry *e = malloc(sizeof *e);
    if (!e) {
        c4ds_sequence_close(s);
        return 0;
    }
    pthread_mutex_lock(&table_lock);
    if (++last_key <= 0) last_key = 1;
    s->key = last_key;
    e->sequence = s;
    e->next = table;
    table = e;
    pthread_mutex_unlock(&table_lock);
    return s->key;
}

const char *GetOpenError(void) { return open_error; }

int CreateSequence(int key, const char *dataPath, int rangeBegin, int rangeEnd, int outRangeMode)
{
    (void)key;
    sequence *s = c4ds_sequence_open(dataPath, rangeBegin, rangeEnd, outRangeMode, open_error);
    return s ? add(s) : 0;
}

int OpenSequence(const char *dataPath, int rangeBegin, int rangeEnd, int outRangeMode)
{
    sequence *s = c4ds_sequence_begin(dataPath, rangeBegin, rangeEnd, outRangeMode, 1);
    return s ? add(s) : 0;
}

int OpenGrowingSequence(const char *dataPath, long long finalLength, int stallMilliseconds, int rangeBegin, int rangeEnd,
                        int outRangeMode)
{
    if (finalLength <= 0) return 0;
    sequence *s = c4ds_sequence_begin_growing(dataPath, (uint64_t)finalLength, stallMilliseconds > 0 ? stallMilliseconds : 10000,
                                              rangeBegin, rangeEnd, outRangeMode);
    return s ? add(s) : 0;
}

int VerifySequence(const char *dataPath)
{
    char why[C4DS_WHY_SIZE];
    if (!dataPath || strncmp(dataPath, "http://", 7) == 0) return -1;
    sequence *s = c4ds_sequence_open(dataPath, 0, -1, C4DS_STOP, why);
    if (!s) return -1;
    c4ds_sequence_set_caps(s, 1, 1); /* the playback threads read ahead no further while the file is checked */
    int damaged = c4ds_sequence_verify(s);
    c4ds_sequence_close(s);
    return damaged;
}

int GetDamagedFrame(int key)
{
    sequence *s = find(key);
    return s ? c4ds_sequence_next_damaged(s) : -1;
}

int GetSequenceState(int key)
{
    sequence *s = find_any(key);
    return s ? c4ds_sequence_state(s) : 0;
}

long long GetSequenceReceived(int key)
{
    sequence *s = find_any(key);
    return s ? (long long)s->source->received : 0;
}

const char *GetSequenceError(int key)
{
    sequence *s = find_any(key);
    return s && c4ds_sequence_state(s) == C4DS_FAILED ? s->cause : "";
}

void DestroySequence(int key)
{
    sequence *s = NULL;
    pthread_mutex_lock(&table_lock);
    for (entry **link = &table; *link; link = &(*link)->next)
        if ((*link)->sequence->key == key) {
            entry *e = *link;
            s = e->sequence;
            *link = e->next;
            free(e);
            break;
        }
    pthread_mutex_unlock(&table_lock);
    if (s) c4ds_sequence_close_later(s);
}

void Play(int key, int on)
{
    sequence *s = find(key);
    if (s) c4ds_sequence_play(s, on);
}

void Stop(int key)
{
    sequence *s = find(key);
    if (s) c4ds_sequence_stop(s);
}

void GotoFrame(int key, int frame)
{
    sequence *s = find(key);
    if (s) c4ds_sequence_goto(s, frame);
}

void SetSpeed(int key, float ratio)
{
    sequence *s = find(key);
    if (s) c4ds_sequence_set_speed(s, ratio);
}

int UpdateModel(int key, float *vertices, float *uvs, int *triangles, unsigned char *texture, float *normals,
                int lastModelId, int *nbVertices, int *nbTriangles)
{
    sequence *s = find(key);
    if (!s) {
        if (nbVertices) *nbVertices = 0;
        if (nbTriangles) *nbTriangles = 0;
        return -1;
    }
    return c4ds_sequence_update(s, vertices, uvs, triangles, texture, normals, lastModelId, nbVertices,
                                nbTriangles);
}

int GetTextureSize(int key)
{
    sequence *s = find(key);
    return s ? (int)s->header.textureSize : 0;
}

int GetTextureEncoding(int key)
{
    sequence *s = find(key);
    return s ? (int)s->header.textureEncoding : 0;
}

int GetTextureByteSize(int key)
{
    sequence *s = find(key);
    return s ? (int)c4ds_texture_bytes(&s->header) : 0;
}

int GetSequenceMaxVertices(int key)
{
    sequence *s = find(key);
    return s ? (int)s->header.maxVertices : 0;
}

int GetSequenceMaxTriangles(int key)
{
    sequence *s = find(key);
    return s ? (int)s->header.maxTriangles : 0;
}

float GetSequenceFramerate(int key)
{
    sequence *s = find(key);
    return s ? s->header.frameRate : 0.0f;
}

int GetSequenceNbFrames(int key)
{
    sequence *s = find(key);
    return s ? (int)s->header.frameCount : 0;
}

int GetSequenceCurrentFrame(int key)
{
    sequence *s = find(key);
    if (!s) return -1;
    pthread_mutex_lock(&s->lock);
    int frame = s->currentFrame;
    pthread_mutex_unlock(&s->lock);
    return frame;
}

int GetSequenceStalled(int key)
{
    sequence *s = find(key);
    return s ? c4ds_sequence_stalled(s) : 0;
}

int GetMeshBufferSize(int key)
{
    sequence *s = find(key);
    if (!s) return 0;
    pthread_mutex_lock(&s->lock);
    int size = s->readyCount;
    pthread_mutex_unlock(&s->lock);
    return size;
}

int GetChunkBufferSize(int key)
{
    sequence *s = find(key);
    if (!s) return 0;
    pthread_mutex_lock(&s->lock);
    int size = s->chunkCount;
    pthread_mutex_unlock(&s->lock);
    return size;
}

void SetMeshBufferMaxSize(int key, int size)
{
    sequence *s = find(key);
    if (s) c4ds_sequence_set_caps(s, size, 0);
}

void SetChunkBufferMaxSize(int key, int size)
{
    sequence *s = find(key);
    if (s) c4ds_sequence_set_caps(s, 0, size);
}

int GetMeshBufferMaxSize(int key)
{
    sequence *s = find(key);
    return s ? s->meshMax : 0;
}

int GetChunkBufferMaxSize(int key)
{
    sequence *s = find(key);
    return s ? s->chunkMax : 0;
}

void SetHTTPDownloadSize(int key, int size)
{
    sequence *s = find(key);
    if (s && size > 0) s->source->downloadSize = size;
}

int GetHTTPDownloadSize(int key)
{
    sequence *s = find(key);
    return s ? s->source->downloadSize : 0;
}

void SetHTTPKeepInCache(int key, int keep)
{
    sequence *s = find(key);
    if (s) s->source->keepInCache = keep != 0;
}

int GetHTTPKeepInCache(int key)
{
    sequence *s = find(key);
    return s ? s->source->keepInCache : 0;
}

int BenchDecodeAll(int key)
{
    sequence *s = find(key);
    return s ? c4ds_sequence_bench(s) : -1;
}
