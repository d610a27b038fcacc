/* One open sequence: its source, a reader thread filling the chunk buffer, a decoder thread filling the
 * ring of models, and the playback clock that UpdateModel follows. A network sequence is opened on its
 * reader thread; a local one at once. */
#ifndef C4DS_SEQUENCE_H
#define C4DS_SEQUENCE_H

#include <pthread.h>

#include "codec4ds.h"
#include "format.h"
#include "source.h"

typedef struct chunk {
    long long step;
    int frame; /* what the record must say it is */
    int generation;
    int referenceOnly; /* read only so the frame after it can be predicted from it: decoded, never shown */
    unsigned char *data; /* NULL: the empty model that follows the range in Hide mode */
    size_t length;
    struct chunk *next;
} chunk;

typedef struct slot {
    c4ds_model model;
    long long step;
    int empty;
    struct slot *next;
} slot;

typedef struct sequence {
    int key;
    c4ds_source *source;
    int state; /* C4DS_OPENING, C4DS_OPEN or C4DS_FAILED, under lock; the fields the open fills are fixed once it leaves OPENING */
    char cause[C4DS_WHY_SIZE]; /* why the open failed */
    int readerStarted, decoderStarted;
    double recordBytes; /* mean size of the active range's frame records */
    c4ds_header header;
    c4ds_index_entry *index;
    c4ds_shared shared;
    int rangeBegin, rangeEnd, mode;

    pthread_mutex_t lock;
    pthread_cond_t wakeReader, wakeDecoder, opened;
    pthread_t reader, decoder;
    int quit;
    int generation;

    long long readStep;
    chunk *chunkHead, *chunkTail;
    int chunkCount, chunkMax;
    /* The frame of the last chunk queued in this generation, and the next frame of a chain read back to a
     * keyframe before a predicted frame that does not follow it (-1: none). */
    int lastQueuedFrame, chainNext;
    /* Dropped chunks and slots, freed by the reader thread so that no caller's thread pays for freeing. */
    chunk *garbageChunks;
    slot *garbageSlots;
    /* Damaged frames (checksum mismatch) not yet reported through GetDamagedFrame, and those ever reported. */
    int damaged[64];
    int damagedCount;
    unsigned char *damageSeen;

    slot *readyHead, *readyTail, *freeSlots;
    int readyCount, slotsInUse, slotsAllocated, meshMax;
    c4ds_scratch scratch;

    /* Kept between BenchDecodeAll calls so repeated runs measure decoding, not first-touch page faults. */
    c4ds_model benchModel;
    c4ds_scratch benchScratch;
    unsigned char *benchRecord;
    size_t benchCapacity;

    int playing;
    float speed;
    double position; /* in steps of the play order */
    double clockTime;
    /* After a seek (or the open, or Stop) the clock waits at position until that step's model is handed out. */
    int holdClock;

    /* The step whose record the reader is reading or failed to read (it tries again), -1 when none; whether its
     * last read failed. */
    long long pendingStep;
    int pendingFailed;
    /* The last answer of c4ds_sequence_stalled; the caller's thread only. */
    int lastStalled;

    int currentFrame;
    /* Counts of the last model handed out; written by the caller's thread only. */
    int lastVertexCount, lastTriangleCount;
    int *lastIndexTarget;
    int indexHighWater;
    /* The caller's arrays that hold a shared part from an earlier UpdateModel, so it is not written again. */
    struct {
        const void *target;
        int shared;
    } held[C4DS_PARTS][4];
} sequence;

/* Starts opening a sequence and returns it in C4DS_OPENING (or already past it); NULL without a path or
 * memory. With ownerTimesOpen the open waits for a server without a limit of its own (see c4ds_source). */
sequence *c4ds_sequence_begin(const char *path, int rangeBegin, int rangeEnd, int mode, int ownerTimesOpen);
/* The same for a local file still being written that will hold finalLength bytes (see c4ds_growing_file_source). */
sequence *c4ds_sequence_begin_growing(const char *path, uint64_t finalLength, int stallMilliseconds, int rangeBegin,
                                      int rangeEnd, int mode);
int c4ds_sequence_state(sequence *s);
/* Opens a sequence and waits for the result; NULL when it cannot be opened, with the cause in why
 * (C4DS_WHY_SIZE bytes, empty when the file simply is not there). */
sequence *c4ds_sequence_open(const char *path, int rangeBegin, int rangeEnd, int mode, char *why);
void c4ds_sequence_close(sequence *s);
/* Closes the sequence on a thread of its own and returns at once: the caller never pays for freeing its buffers. */
void c4ds_sequence_close_later(sequence *s);

void c4ds_sequence_play(sequence *s, int on);
void c4ds_sequence_stop(sequence *s);
void c4ds_sequence_goto(sequence *s, int frame);
void c4ds_sequence_set_speed(sequence *s, float ratio);
void c4ds_sequence_set_caps(sequence *s, int meshMax, int chunkMax);
int c4ds_sequence_update(sequence *s, float *vertices, float *uvs, int *triangles, unsigned char *texture,
                         float *normals, int lastModelId, int *nbVertices, int *nbTriangles);
/* Playing, and the model due waits for a read that waits for bytes not there yet or that failed. */
int c4ds_sequence_stalled(sequence *s);
int c4ds_sequence_bench(sequence *s);
/* Reads every frame record once and checks it (its checksum, or decoding it before version 3); returns the
 * number of damaged frames. */
int c4ds_sequence_verify(sequence *s);
/* The next damaged frame not reported yet, or -1. */
int c4ds_sequence_next_damaged(sequence *s);

#endif
