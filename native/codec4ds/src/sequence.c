#define _POSIX_C_SOURCE 200809L
#include <limits.h>
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#include "codec4ds.h"
#include "sequence.h"

#define STEP_END (-1)
#define STEP_HIDE (-2)
#define READ_RETRY_MS 200
/* A network sequence keeps about what the link delivers in this time read ahead of the play head. */
#define READ_AHEAD_SECONDS 2.0

static double now_seconds(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec + (double)t.tv_nsec * 1e-9;
}

static void wait_ms(pthread_cond_t *cond, pthread_mutex_t *lock, int ms)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    t.tv_sec += ms / 1000;
    t.tv_nsec += (long)(ms % 1000) * 1000000L;
    if (t.tv_nsec >= 1000000000L) {
        t.tv_sec++;
        t.tv_nsec -= 1000000000L;
    }
    pthread_cond_timedwait(cond, lock, &t);
}

/* The play order: step 0 is rangeBegin; what follows the range depends on the out-of-range mode. */
static int step_frame(const sequence *s, long long step)
{
    long long n = s->rangeEnd - s->rangeBegin + 1;
    switch (s->mode) {
    case C4DS_REVERSE: {
        if (n == 1) return s->rangeBegin;
        long long period = 2 * n - 2, m = step % period;
        return (int)(s->rangeBegin + (m < n ? m : period - m));
    }
    case C4DS_STOP:
        return step < n ? (int)(s->rangeBegin + step) : STEP_END;
    case C4DS_HIDE:
        return step < n ? (int)(s->rangeBegin + step) : step == n ? STEP_HIDE : STEP_END;
    default:
        return (int)(s->rangeBegin + step % n);
    }
}

static long long last_step(const sequence *s)
{
    long long n = s->rangeEnd - s->rangeBegin + 1;
    if (s->mode == C4DS_STOP) return n - 1;
    if (s->mode == C4DS_HIDE) return n;
    return LLONG_MAX / 2;
}

/* Advances the playback clock to now and returns the step that is due. Called with the lock held. */
static long long due_step(sequence *s)
{
    double t = now_seconds(), before = s->position;
    if (s->playing && s->speed > 0.0f && !s->holdClock) s->position += (t - s->clockTime) * s->header.frameRate * s->speed;
    s->clockTime = t;
    /* A file still being written holds the clock at the start of the step whose bytes have not arrived, so play goes
     * on from there in order when they come (that step shows for a whole period), not from wherever the clock ran to. */
    double waitedFor = (double)s->pendingStep;
    if (s->source->waits && s->pendingStep >= 0 && (s->source->starved || s->pendingFailed) && before < waitedFor + 1 &&
        s->position > waitedFor)
        s->position = waitedFor;
    double last = (double)last_step(s);
    if (s->position > last) s->position = last;
    return (long long)floor(s->position);
}

static void free_chunk_list(chunk *c)
{
    while (c) {
        chunk *next = c->next;
        free(c->data);
        free(c);
        c = next;
    }
}

static void free_slot_list(slot *m)
{
    while (m) {
        slot *next = m->next;
        c4ds_model_free(&m->model);
        free(m);
        m = next;
    }
}

/* Hands every buffered chunk to the reader thread, which frees it outside the lock. Lock held. */
static void drop_chunks(sequence *s)
{
    if (s->chunkTail) {
        s->chunkTail->next = s->garbageChunks;
        s->garbageChunks = s->chunkHead;
    }
    s->chunkHead = s->chunkTail = NULL;
    s->chunkCount = 0;
    pthread_cond_broadcast(&s->wakeReader);
}

/* Frees what drop_chunks and release_slot handed over; called by the reader thread with the lock held, which it
 * drops while freeing. */
static void collect_garbage(sequence *s)
{
    while (s->garbageChunks || s->garbageSlots) {
        chunk *chunks = s->garbageChunks;
        slot *slots = s->garbageSlots;
        s->garbageChunks = NULL;
        s->garbageSlots = NULL;
        pthread_mutex_unlock(&s->lock);
        free_chunk_list(chunks);
        free_slot_list(slots);
        pthread_mutex_lock(&s->lock);
    }
}

static void release_slot(sequence *s, slot *m)
{
    s->slotsInUse--;
    if (s->slotsAllocated > s->meshMax + 1) {
        m->next = s->garbageSlots;
        s->garbageSlots = m;
        s->slotsAllocated--;
        pthread_cond_broadcast(&s->wakeReader);
        return;
    }
    m->next = s->freeSlots;
    s->freeSlots = m;
}

static slot *acquire_slot(sequence *s)
{
    slot *m = s->freeSlots;
    if (m) {
        s->freeSlots = m->next;
    } else {
        m = calloc(1, sizeof *m);
        if (!m || c4ds_model_alloc(&m->model, &s->header) != 0) {
            free(m);
            return NULL;
        }
        s->slotsAllocated++;
    }
    m->next = NULL;
    s->slotsInUse++;
    return m;
}

static slot *pop_ready(sequence *s)
{
    slot *m = s->readyHead;
    s->readyHead = m->next;
    if (!s->readyHead) s->readyTail = NULL;
    s->readyCount--;
    return m;
}

static void free_ready(sequence *s)
{
    while (s->readyHead) release_slot(s, pop_ready(s));
}

/* Drops everything read or decoded and restarts the pipeline at step. Called with the lock held. */
static void restart_at(sequence *s, long long step)
{
    s->generation++;
    s->pendingFailed = 0;
    drop_chunks(s);
    free_ready(s);
    s->lastQueuedFrame = -1;
    s->chainNext = -1;
    s->readStep = step;
    s->position = (double)step;
    s->clockTime = now_seconds();
    s->holdClock = 1;
    pthread_cond_broadcast(&s->wakeReader);
    pthread_cond_broadcast(&s->wakeDecoder);
}

/* Frames worth keeping read ahead of the play head: for a network sequence what the link delivers in
 * READ_AHEAD_SECONDS (at least two), for a local one (or before the link is measured) as many as the
 * buffers hold. Lock held. */
static long long read_ahead(sequence *s)
{
    long long most = (long long)s->chunkMax + s->meshMax;
    double rate = s->source->throughput(s->source);
    if (!s->source->remote || rate <= 0.0) return most;
    double frames = ceil(rate * READ_AHEAD_SECONDS / s->recordBytes);
    return frames < 2.0 ? 2 : frames > (double)most ? most : (long long)frames;
}

/* The link carries frames faster than the clock shows them (unknown counts as yes). Lock held. */
static int link_keeps_up(sequence *s)
{
    double rate = s->source->throughput(s->source);
    return rate <= 0.0 || rate / s->recordBytes > s->header.frameRate * s->speed;
}

/* How far past its target a jump looks for a keyframe; the writer's spacing is well under it. */
#define KEYFRAME_SEARCH 64

/* Where to read next when the reader has fallen behind the clock. A local file skips to the due frame. A
 * network stream that the link can catch up goes on in order, and so does one whose server ignores ranges
 * (skipping would cost as much as reading); one the link cannot catch up jumps half the read-ahead past the
 * play head and streams in order from there, so every frame fetched is still to come when it arrives.
 * Lock held. */
static void catch_up(sequence *s, long long due)
{
    if (!s->playing || s->holdClock || s->readStep >= due) return;
    if (!s->source->remote) {
        s->readStep = due; /* late frames are not worth reading */
        return;
    }
    long long ahead = read_ahead(s);
    if (s->source->sequential || (link_keeps_up(s) && due - s->readStep <= ahead)) return;
    long long target = due + (ahead + 1) / 2, last = last_step(s);
    /* Land on a keyframe: a predicted frame would first need the frames from its keyframe on, the very reads the
     * jump is there to save. */
    for (long long limit = target + KEYFRAME_SEARCH; target < last && target < limit; target++) {
        int frame = step_frame(s, target);
        if (frame < 0 || s->index[frame].reference == C4DS_NO_REFERENCE) break;
    }
    s->readStep = target < last ? target : last;
}

/* One frame period of the clock, for a reader waiting for the play head to move (5 to 100 ms). */
static int frame_period_ms(const sequence *s)
{
    double rate = s->header.frameRate * s->speed;
    double ms = rate > 0.0 ? 1000.0 / rate : 100.0;
    return ms < 5.0 ? 5 : ms > 100.0 ? 100 : (int)ms;
}

/* Reaches the source and reads the header and index, then fixes the range. Runs before the playback threads
 * read anything of the sequence. */
static int read_header(sequence *s, char *why);

static int open_stream(sequence *s, int rangeBegin, int rangeEnd)
{
    if (s->source->open(s->source, s->cause) != 0 || read_header(s, s->cause) != 0) return -1;
    int last = (int)s->header.frameCount - 1;
    if (rangeEnd < 0 || rangeEnd > last) rangeEnd = last;
    if (rangeBegin < 0) rangeBegin = 0;
    if (rangeBegin > rangeEnd) rangeBegin = rangeEnd;
    s->rangeBegin = rangeBegin;
    s->rangeEnd = rangeEnd;
    double bytes = 0.0;
    for (int f = rangeBegin; f <= rangeEnd; f++) bytes += s->index[f].size;
    s->recordBytes = bytes / (rangeEnd - rangeBegin + 1);
    return 0;
}

static void *decoder_main(void *arg);

static void finish_open(sequence *s, int ok)
{
    if (ok) ok = pthread_create(&s->decoder, NULL, decoder_main, s) == 0;
    pthread_mutex_lock(&s->lock);
    s->decoderStarted = ok;
    s->state = ok ? C4DS_OPEN : C4DS_FAILED;
    pthread_cond_broadcast(&s->opened);
    pthread_mutex_unlock(&s->lock);
}

static void *reader_main(void *arg)
{
    sequence *s = arg;
    if (c4ds_sequence_state(s) == C4DS_OPENING) {
        int opened = open_stream(s, s->rangeBegin, s->rangeEnd) == 0;
        s->source->ownerTimesOpen = 0;
        finish_open(s, opened);
        if (!s->decoderStarted) return NULL;
    }
    pthread_mutex_lock(&s->lock);
    while (!s->quit) {
        collect_garbage(s);
        if (s->quit) break;
        long long due = due_step(s);
        long long before = s->readStep;
        catch_up(s, due);
        if (s->readStep != before) s->chainNext = -1;
        int frame = step_frame(s, s->readStep);
        if (frame == STEP_END || s->chunkCount >= s->chunkMax) {
            pthread_cond_wait(&s->wakeReader, &s->lock);
            continue;
        }
        if (s->readStep - due >= read_ahead(s)) {
            wait_ms(&s->wakeReader, &s->lock, frame_period_ms(s));
            continue;
        }
        /* A predicted frame that does not follow the last one queued needs the frames from its keyframe on. */
        if (frame >= 0 && s->chainNext < 0 && s->index[frame].reference != C4DS_NO_REFERENCE &&
            s->lastQueuedFrame != frame - 1) {
            int key = frame;
            while (key > 0 && s->index[key].reference != C4DS_NO_REFERENCE) key--;
            s->chainNext = key;
        }
        int referenceOnly = frame >= 0 && s->chainNext >= 0 && s->chainNext < frame;
        if (referenceOnly) frame = s->chainNext;
        chunk *c = calloc(1, sizeof *c);
        if (!c) {
            wait_ms(&s->wakeReader, &s->lock, READ_RETRY_MS);
            continue;
        }
        c->step = s->readStep;
        c->frame = frame;
        c->generation = s->generation;
        c->referenceOnly = referenceOnly;
        if (frame != STEP_HIDE) {
            c4ds_index_entry e = s->index[frame];
            s->pendingStep = c->step;
            pthread_mutex_unlock(&s->lock);
            c->data = malloc((size_t)e.size + C4DS_SLACK);
            char cause[C4DS_WHY_SIZE];
            int ok = c->data && s->source->read(s->source, e.offset, e.size, c->data, cause) == 0;
            c->length = e.size;
            pthread_mutex_lock(&s->lock);
            /* A failed read stays pending (the reader tries again) until one succeeds. */
            s->pendingFailed = !ok;
            if (ok) s->pendingStep = -1;
            /* The caps may have been lowered while reading: a chunk that no longer fits is read again later. */
            if (!ok || c->generation != s->generation || s->chunkCount >= s->chunkMax) {
                free(c->data);
                free(c);
                if (!ok && !s->quit) wait_ms(&s->wakeReader, &s->lock, READ_RETRY_MS);
                continue;
            }
        }
        if (s->chunkTail) s->chunkTail->next = c;
        else s->chunkHead = c;
        s->chunkTail = c;
        s->chunkCount++;
        s->lastQueuedFrame = frame;
        if (referenceOnly) {
            if (++s->chainNext >= step_frame(s, s->readStep)) s->chainNext = -1;
        } else {
            s->chainNext = -1;
            s->readStep++;
        }
        pthread_cond_signal(&s->wakeDecoder);
    }
    collect_garbage(s);
    pthread_mutex_unlock(&s->lock);
    return NULL;
}

/* Queues a damaged frame for GetDamagedFrame, once per frame. Lock held. */
static void report_damage(sequence *s, int frame)
{
    if (!s->damageSeen || s->damageSeen[frame / 8] & (1u << (frame % 8))) return;
    s->damageSeen[frame / 8] |= (unsigned char)(1u << (frame % 8));
    if (s->damagedCount < (int)(sizeof s->damaged / sizeof s->damaged[0])) s->damaged[s->damagedCount++] = frame;
}

static void *decoder_main(void *arg)
{
    sequence *s = arg;
    pthread_mutex_lock(&s->lock);
    while (!s->quit) {
        if (!s->chunkHead || s->slotsInUse >= s->meshMax) {
            pthread_cond_wait(&s->wakeDecoder, &s->lock);
            continue;
        }
        chunk *c = s->chunkHead;
        s->chunkHead = c->next;
        if (!s->chunkHead) s->chunkTail = NULL;
        s->chunkCount--;
        pthread_cond_signal(&s->wakeReader);

        long long due = due_step(s);
        /* Behind the clock: a later frame that is also due is already read, so skip this one (decoding it only for
         * the prediction of the next one when that needs it). */
        int late = s->playing && c->step < due && s->chunkHead && s->chunkHead->step <= due;
        int feedsNext = c->data && s->chunkHead && s->chunkHead->frame >= 0 &&
                        s->index[s->chunkHead->frame].reference == (uint32_t)c->frame;
        slot *m = late || c->referenceOnly ? NULL : acquire_slot(s);
        if (!m && !(c->data && (c->referenceOnly || (late && feedsNext)))) {
            free(c->data);
            free(c);
            continue;
        }
        int generation = c->generation;
        pthread_mutex_unlock(&s->lock);

        int rc = 0, damaged = 0;
        if (c->data) {
            const c4ds_index_entry *e = &s->index[c->frame];
            damaged = !c4ds_record_intact(c->data, c->length, &s->header, e);
            rc = damaged ? -1
                         : c4ds_decode_frame(c->data, c->length, &s->header, &s->shared, (uint32_t)c->frame, e,
                                             &s->scratch, m ? &m->model : NULL);
            if (damaged) s->scratch.stateFrame = -1;
            if (m) m->empty = 0;
        } else {
            m->model.frame = s->rangeEnd + 1;
            m->model.vertexCount = 0;
            m->model.triangleCount = 0;
            for (int i = 0; i < C4DS_PARTS; i++) m->model.sharedPart[i] = -1;
            m->empty = 1;
        }
        long long step = c->step;
        int frame = c->frame;
        free(c->data);
        free(c);

        pthread_mutex_lock(&s->lock);
        if (damaged) report_damage(s, frame);
        if (!m) continue;
        m->step = step;
        if (rc != 0 || generation != s->generation) {
            /* A frame the clock waits for that does not decode is skipped: the wait moves to the next one. */
            if (generation == s->generation && s->holdClock && (double)m->step == s->position &&
                m->step < last_step(s))
                s->position = (double)(m->step + 1);
            release_slot(s, m);
            continue;
        }
        if (s->readyTail) s->readyTail->next = m;
        else s->readyHead = m;
        s->readyTail = m;
        s->readyCount++;
    }
    pthread_mutex_unlock(&s->lock);
    return NULL;
}

/* Reads the shared sections of a version 2 file, all at once: frames refer to them in any order. */
static int read_shared(sequence *s, char *why)
{
    if (s->header.sharedCount == 0) return 0;
    unsigned char *raw = malloc((size_t)s->header.sharedSize + C4DS_SLACK);
    int rc = raw && s->source->read(s->source, s->header.sharedOffset, s->header.sharedSize, raw, why) == 0 &&
                     c4ds_parse_shared(raw, s->header.sharedSize, &s->header, &s->shared, why) == 0
                 ? 0
                 : -1;
    free(raw);
    return rc;
}

static int read_header(sequence *s, char *why)
{
    /* Headers are 64, 80 or 96 bytes by version; any file with a frame is longer than all. */
    unsigned char head[C4DS_HEADER_V3_SIZE];
    size_t length = s->source->size < C4DS_HEADER_SIZE ? 0 : s->source->size < sizeof head ? C4DS_HEADER_SIZE : sizeof head;
    if (length && s->source->read(s->source, 0, length, head, why) != 0) return -1;
    if (c4ds_parse_header(head, length, s->source->size, &s->header, why) != 0) return -1;
    /* The index first, then the table: a version 3 file holds them in that order, so a stream read in order never
     * goes back. */
    size_t indexBytes = c4ds_index_bytes(&s->header);
    unsigned char *raw = malloc(indexBytes);
    s->index = malloc(s->header.frameCount * sizeof *s->index);
    s->damageSeen = calloc(s->header.frameCount / 8 + 1, 1);
    int rc = raw && s->index && s->damageSeen &&
                     s->source->read(s->source, s->header.indexOffset, indexBytes, raw, why) == 0 &&
                     read_shared(s, why) == 0 &&
                     c4ds_parse_index(raw, indexBytes, &s->header, &s->shared, s->source->size, s->index, why) == 0 &&
                     c4ds_scratch_init(&s->scratch, &s->header) == 0 && c4ds_scratch_init(&s->benchScratch, &s->header) == 0
                 ? 0
                 : -1;
    free(raw);
    return rc;
}

static void free_sequence(sequence *s)
{
    drop_chunks(s);
    free_ready(s);
    free_chunk_list(s->garbageChunks);
    free_slot_list(s->garbageSlots);
    free_slot_list(s->freeSlots);
    free(s->damageSeen);
    c4ds_scratch_free(&s->scratch);
    c4ds_scratch_free(&s->benchScratch);
    c4ds_model_free(&s->benchModel);
    free(s->benchRecord);
    if (s->source) s->source->close(s->source);
    free(s->index);
    c4ds_shared_free(&s->shared);
    free(s);
}

/* Makes the sequence around a source (NULL when the source could not be made) and starts its open. */
static sequence *begin(c4ds_source *source, int rangeBegin, int rangeEnd, int mode);

sequence *c4ds_sequence_begin(const char *path, int rangeBegin, int rangeEnd, int mode, int ownerTimesOpen)
{
    if (!path || !*path) return NULL;
    c4ds_source *source = strncmp(path, "http://", 7) == 0 ? c4ds_http_source(path) : c4ds_file_source(path);
    if (source) source->ownerTimesOpen = ownerTimesOpen;
    return begin(source, rangeBegin, rangeEnd, mode);
}

sequence *c4ds_sequence_begin_growing(const char *path, uint64_t finalLength, int stallMilliseconds, int rangeBegin,
                                      int rangeEnd, int mode)
{
    if (!path || !*path) return NULL;
    return begin(c4ds_growing_file_source(path, finalLength, stallMilliseconds), rangeBegin, rangeEnd, mode);
}

static sequence *begin(c4ds_source *source, int rangeBegin, int rangeEnd, int mode)
{
    sequence *s = calloc(1, sizeof *s);
    if (!s) {
        if (source) source->close(source);
        return NULL;
    }
    s->source = source;
    if (!s->source) {
        free_sequence(s);
        return NULL;
    }
    s->state = C4DS_OPENING;
    s->rangeBegin = rangeBegin;
    s->rangeEnd = rangeEnd;
    s->mode = (mode >= C4DS_LOOP && mode <= C4DS_HIDE) ? mode : C4DS_LOOP;
    s->speed = 1.0f;
    s->meshMax = 10;
    s->chunkMax = 180;
    s->currentFrame = -1;
    s->pendingStep = -1;
    s->lastQueuedFrame = -1;
    s->chainNext = -1;
    s->clockTime = now_seconds();
    s->holdClock = 1;

    pthread_condattr_t attr;
    pthread_condattr_init(&attr);
    pthread_condattr_setclock(&attr, CLOCK_MONOTONIC);
    pthread_mutex_init(&s->lock, NULL);
    pthread_cond_init(&s->wakeReader, &attr);
    pthread_cond_init(&s->wakeDecoder, &attr);
    pthread_cond_init(&s->opened, &attr);
    pthread_condattr_destroy(&attr);

    /* A local file's header and index are two reads of the disk; a network one waits for the server, so
     * its open runs on the reader thread. */
    if (!s->source->remote && !s->source->waits) {
        finish_open(s, open_stream(s, rangeBegin, rangeEnd) == 0);
        if (s->state != C4DS_OPEN) return s;
    }
    s->readerStarted = pthread_create(&s->reader, NULL, reader_main, s) == 0;
    if (!s->readerStarted) {
        pthread_mutex_lock(&s->lock);
        s->state = C4DS_FAILED;
        pthread_mutex_unlock(&s->lock);
    }
    return s;
}

int c4ds_sequence_state(sequence *s)
{
    pthread_mutex_lock(&s->lock);
    int state = s->state;
    pthread_mutex_unlock(&s->lock);
    return state;
}

sequence *c4ds_sequence_open(const char *path, int rangeBegin, int rangeEnd, int mode, char *why)
{
    why[0] = 0;
    sequence *s = c4ds_sequence_begin(path, rangeBegin, rangeEnd, mode, 0);
    if (!s) return NULL;
    pthread_mutex_lock(&s->lock);
    while (s->state == C4DS_OPENING) pthread_cond_wait(&s->opened, &s->lock);
    int state = s->state;
    pthread_mutex_unlock(&s->lock);
    if (state == C4DS_OPEN) return s;
    snprintf(why, C4DS_WHY_SIZE, "%s", s->cause);
    c4ds_sequence_close(s);
    return NULL;
}

void c4ds_sequence_close(sequence *s)
{
    pthread_mutex_lock(&s->lock);
    s->quit = 1;
    pthread_cond_broadcast(&s->wakeReader);
    pthread_cond_broadcast(&s->wakeDecoder);
    pthread_mutex_unlock(&s->lock);
    s->source->interrupt(s->source);
    if (s->readerStarted) pthread_join(s->reader, NULL);
    if (s->decoderStarted) pthread_join(s->decoder, NULL);
    pthread_mutex_destroy(&s->lock);
    pthread_cond_destroy(&s->wakeReader);
    pthread_cond_destroy(&s->wakeDecoder);
    pthread_cond_destroy(&s->opened);
    free_sequence(s);
}

static void *close_main(void *arg)
{
    c4ds_sequence_close(arg);
    return NULL;
}

void c4ds_sequence_close_later(sequence *s)
{
    /* Freeing the buffers (tens of MB) costs milliseconds: a thread of its own does it, unless none can start. */
    pthread_t closer;
    pthread_attr_t attr;
    pthread_attr_init(&attr);
    pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
    if (pthread_create(&closer, &attr, close_main, s) != 0) c4ds_sequence_close(s);
    pthread_attr_destroy(&attr);
}

void c4ds_sequence_play(sequence *s, int on)
{
    pthread_mutex_lock(&s->lock);
    due_step(s);
    s->playing = on != 0;
    pthread_cond_broadcast(&s->wakeReader);
    pthread_mutex_unlock(&s->lock);
}

void c4ds_sequence_stop(sequence *s)
{
    pthread_mutex_lock(&s->lock);
    s->playing = 0;
    restart_at(s, 0);
    pthread_mutex_unlock(&s->lock);
}

void c4ds_sequence_goto(sequence *s, int frame)
{
    if (frame < s->rangeBegin) frame = s->rangeBegin;
    if (frame > s->rangeEnd) frame = s->rangeEnd;
    pthread_mutex_lock(&s->lock);
    restart_at(s, frame - s->rangeBegin);
    pthread_mutex_unlock(&s->lock);
}

void c4ds_sequence_set_speed(sequence *s, float ratio)
{
    pthread_mutex_lock(&s->lock);
    due_step(s);
    s->speed = isfinite(ratio) ? ratio : 0.0f;
    pthread_mutex_unlock(&s->lock);
}

void c4ds_sequence_set_caps(sequence *s, int meshMax, int chunkMax)
{
    pthread_mutex_lock(&s->lock);
    if (meshMax > 0) s->meshMax = meshMax;
    if (chunkMax > 0) s->chunkMax = chunkMax;
    /* Lowered below what is already buffered: refill from the due step within the new caps. */
    if (s->readyCount > s->meshMax || s->chunkCount > s->chunkMax) restart_at(s, due_step(s));
    pthread_cond_broadcast(&s->wakeReader);
    pthread_cond_broadcast(&s->wakeDecoder);
    pthread_mutex_unlock(&s->lock);
}

/* Whether the caller's array already holds this part from an earlier call; records that it does after this one. */
static int holds(sequence *s, int part, const void *target, int shared)
{
    int free_entry = -1;
    for (int i = 0; i < 4; i++) {
        if (s->held[part][i].target == target) {
            int same = shared >= 0 && s->held[part][i].shared == shared;
            s->held[part][i].shared = shared;
            return same;
        }
        if (!s->held[part][i].target && free_entry < 0) free_entry = i;
    }
    int at = free_entry >= 0 ? free_entry : 0;
    s->held[part][at].target = target;
    s->held[part][at].shared = shared;
    return 0;
}

/* Copies a model into the caller's arrays; slots past its triangles become degenerate (all zero). A shared part
 * (UVs, triangles or texture the sequence stores once) that an array already holds is not written again. */
static void write_model(sequence *s, const slot *m, float *vertices, float *uvs, int *triangles,
                        unsigned char *texture, float *normals)
{
    const c4ds_model *model = &m->model;
    size_t vc = (size_t)model->vertexCount, tc = (size_t)model->triangleCount;
    if (vertices && !holds(s, C4DS_PART_POSITIONS, vertices, model->sharedPart[C4DS_PART_POSITIONS]))
        memcpy(vertices, model->positions, vc * 3 * sizeof(float));
    if (uvs && !holds(s, C4DS_PART_UVS, uvs, model->sharedPart[C4DS_PART_UVS]))
        memcpy(uvs, model->uvs, vc * 2 * sizeof(float));
    if (normals && !holds(s, C4DS_PART_NORMALS, normals, model->sharedPart[C4DS_PART_NORMALS]))
        memcpy(normals, model->normals, vc * 3 * sizeof(float));
    if (triangles && holds(s, C4DS_PART_INDICES, triangles, model->sharedPart[C4DS_PART_INDICES])) {
        /* Written by the call that put these triangles there, tail zeroed then. */
        s->lastIndexTarget = triangles;
        s->indexHighWater = (int)tc;
    } else if (triangles) {
        memcpy(triangles, model->indices, tc * 3 * sizeof(int));
        int high = triangles == s->lastIndexTarget ? s->indexHighWater : (int)s->header.maxTriangles;
        if ((int)tc < high) memset(triangles + tc * 3, 0, (size_t)(high - (int)tc) * 3 * sizeof(int));
        s->lastIndexTarget = triangles;
        s->indexHighWater = (int)tc;
    }
    if (texture && !m->empty && !holds(s, C4DS_PART_TEXTURE, texture, model->sharedPart[C4DS_PART_TEXTURE]))
        memcpy(texture, model->texture, c4ds_texture_bytes(&s->header));
}

int c4ds_sequence_update(sequence *s, float *vertices, float *uvs, int *triangles, unsigned char *texture,
                         float *normals, int lastModelId, int *nbVertices, int *nbTriangles)
{
    /* The caller's frame never waits for the decoder's threads: while one holds the lock (briefly, unless the machine
     * took its CPU there) this poll hands out nothing, and the next one does. The counts are the caller's own. */
    if (pthread_mutex_trylock(&s->lock) != 0) {
        if (nbVertices) *nbVertices = s->lastVertexCount;
        if (nbTriangles) *nbTriangles = s->lastTriangleCount;
        return -1;
    }
    slot *best = NULL;
    long long due = due_step(s);
    while (s->readyHead && s->readyHead->step <= due) {
        if (best) release_slot(s, best);
        best = pop_ready(s);
    }
    int result = -1;
    if (best) {
        /* The model the clock waited for: playback runs on from it. */
        if (s->holdClock) {
            s->holdClock = 0;
            s->clockTime = now_seconds();
        }
        pthread_cond_signal(&s->wakeDecoder);
        if (best->model.frame != lastModelId) {
            pthread_mutex_unlock(&s->lock);
            write_model(s, best, vertices, uvs, triangles, texture, normals);
            pthread_mutex_lock(&s->lock);
            result = best->model.frame;
            s->currentFrame = result;
            s->lastVertexCount = best->model.vertexCount;
            s->lastTriangleCount = best->model.triangleCount;
        }
        release_slot(s, best);
    }
    if (nbVertices) *nbVertices = s->lastVertexCount;
    if (nbTriangles) *nbTriangles = s->lastTriangleCount;
    pthread_mutex_unlock(&s->lock);
    return result;
}

int c4ds_sequence_stalled(sequence *s)
{
    /* Asked once a frame, so it never waits for the lock either: while it is held the last answer stands. */
    if (pthread_mutex_trylock(&s->lock) != 0) return s->lastStalled;
    long long due = due_step(s);
    /* Everything before the pending read is handed out by the next update; the model due is the pending one. */
    s->lastStalled = s->state == C4DS_OPEN && s->playing && s->speed > 0.0f && s->pendingStep >= 0 &&
                     s->pendingStep <= due && (s->source->starved || s->pendingFailed);
    pthread_mutex_unlock(&s->lock);
    return s->lastStalled;
}

/* Reads frame f's record into the bench buffer; 0 on success. */
static int bench_read(sequence *s, int f)
{
    c4ds_index_entry e = s->index[f];
    if (e.size > s->benchCapacity) {
        unsigned char *grown = realloc(s->benchRecord, (size_t)e.size + C4DS_SLACK);
        if (!grown) return -1;
        s->benchRecord = grown;
        s->benchCapacity = e.size;
    }
    char cause[C4DS_WHY_SIZE];
    return s->source->read(s->source, e.offset, e.size, s->benchRecord, cause);
}

/* Decodes frame f on the calling thread, first the frames it is predicted from when the state does not hold them. */
static int bench_decode(sequence *s, int f, c4ds_model *model)
{
    int from = f;
    if (s->benchScratch.stateFrame != f - 1)
        while (from > 0 && s->index[from].reference != C4DS_NO_REFERENCE) from--;
    for (int g = from; g <= f; g++) {
        const c4ds_index_entry *e = &s->index[g];
        if (bench_read(s, g) != 0 || !c4ds_record_intact(s->benchRecord, e->size, &s->header, e) ||
            c4ds_decode_frame(s->benchRecord, e->size, &s->header, &s->shared, (uint32_t)g, e, &s->benchScratch,
                              g == f ? model : NULL) != 0) {
            s->benchScratch.stateFrame = -1;
            return -1;
        }
    }
    return 0;
}

int c4ds_sequence_bench(sequence *s)
{
    if (!s->benchModel.ownPositions && c4ds_model_alloc(&s->benchModel, &s->header) != 0) return -1;
    for (int f = s->rangeBegin; f <= s->rangeEnd; f++)
        if (bench_decode(s, f, &s->benchModel) != 0) return -1;
    return s->rangeEnd - s->rangeBegin + 1;
}

int c4ds_sequence_verify(sequence *s)
{
    if (!s->benchModel.ownPositions && c4ds_model_alloc(&s->benchModel, &s->header) != 0) return -1;
    int damaged = 0;
    for (int f = 0; f < (int)s->header.frameCount; f++) {
        const c4ds_index_entry *e = &s->index[f];
        /* With checksums the bytes tell; before them only decoding can. */
        int bad = s->header.version >= 3 ? bench_read(s, f) != 0 || !c4ds_record_intact(s->benchRecord, e->size, &s->header, e)
                                         : bench_decode(s, f, &s->benchModel) != 0;
        damaged += bad;
    }
    return damaged;
}

int c4ds_sequence_next_damaged(sequence *s)
{
    pthread_mutex_lock(&s->lock);
    int frame = -1;
    if (s->damagedCount > 0) {
        frame = s->damaged[0];
        memmove(s->damaged, s->damaged + 1, (size_t)--s->damagedCount * sizeof s->damaged[0]);
    }
    pthread_mutex_unlock(&s->lock);
    return frame;
}
