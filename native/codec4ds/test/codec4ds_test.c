/* The decoder's own test: opens an encoded fixture, decodes and plays it, and refuses broken copies of it.
 * Run under AddressSanitizer/UBSan by test.sh. Usage: codec4ds_test FIXTURE.4ds */
#define _POSIX_C_SOURCE 200809L
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <pthread.h>
#include <stdint.h>
#include <unistd.h>

#include "codec4ds.h"
#include "check.h"

static size_t read16(const unsigned char *p) { return (size_t)p[0] | (size_t)p[1] << 8; }
static size_t read32(const unsigned char *p) { return read16(p) | read16(p + 2) << 16; }
static size_t read64(const unsigned char *p) { return read32(p) | (size_t)read32(p + 4) << 32; }

static uint32_t crc32c(const unsigned char *p, size_t n)
{
    uint32_t crc = 0xffffffffu;
    while (n--) {
        crc ^= *p++;
        for (int k = 0; k < 8; k++) crc = crc & 1 ? (crc >> 1) ^ 0x82f63b78u : crc >> 1;
    }
    return ~crc;
}

static void put32(unsigned char *p, uint32_t v)
{
    for (int i = 0; i < 4; i++) p[i] = (unsigned char)(v >> (8 * i));
}

#define HEADER 96
#define ENTRY 20

/* Makes the checksums of a version 3 file match its bytes again (records, index, table, header), so a change
 * reaches the decoder instead of being refused as damage. */
static void seal(unsigned char *d, size_t length)
{
    size_t frames = read32(d + 8), index = read64(d + 56), table = read64(d + 64), tableSize = read32(d + 72);
    for (size_t f = 0; f < frames; f++) {
        unsigned char *e = d + index + ENTRY * f;
        size_t offset = read64(e), size = read32(e + 8);
        if (offset + size <= length) put32(e + 12, crc32c(d + offset, size));
    }
    put32(d + 84, crc32c(d + index, ENTRY * frames));
    put32(d + 88, crc32c(d + table, tableSize));
    put32(d + 92, crc32c(d, 92));
}

static unsigned char *read_file(const char *path, size_t *length)
{
    FILE *f = fopen(path, "rb");
    if (!f) return NULL;
    fseek(f, 0, SEEK_END);
    long size = ftell(f);
    fseek(f, 0, SEEK_SET);
    unsigned char *data = malloc((size_t)size);
    if (data && fread(data, 1, (size_t)size, f) != (size_t)size) {
        free(data);
        data = NULL;
    }
    fclose(f);
    *length = (size_t)size;
    return data;
}

static void write_file(const char *path, const unsigned char *data, size_t length)
{
    FILE *f = fopen(path, "wb");
    if (length) fwrite(data, 1, length, f);
    fclose(f);
}

typedef struct {
    float *vertices, *uvs, *normals;
    int *triangles;
    unsigned char *texture;
} arrays;

static arrays alloc_arrays(int key)
{
    arrays a;
    size_t v = (size_t)GetSequenceMaxVertices(key), t = (size_t)GetSequenceMaxTriangles(key);
    size_t s = (size_t)GetTextureSize(key);
    a.vertices = calloc(v * 3, sizeof(float));
    a.uvs = calloc(v * 2, sizeof(float));
    a.normals = calloc(v * 3, sizeof(float));
    a.triangles = calloc(t * 3, sizeof(int));
    a.texture = calloc(s * s / 2 + 1, 1);
    return a;
}

static void free_arrays(arrays *a)
{
    free(a->vertices);
    free(a->uvs);
    free(a->normals);
    free(a->triangles);
    free(a->texture);
}

/* Polls until a model other than last arrives or the deadline passes. */
static int poll_model(int key, arrays *a, int last, int *nv, int *nt, double seconds)
{
    double end = now() + seconds;
    do {
        int id = UpdateModel(key, a->vertices, a->uvs, a->triangles, a->texture, a->normals, last, nv, nt);
        if (id != -1) return id;
        struct timespec pause = {0, 2000000};
        nanosleep(&pause, NULL);
    } while (now() < end);
    return -1;
}

static void test_playback(const char *fixture)
{
    int key = CreateSequence(0, fixture, 0, -1, C4DS_LOOP);
    CHECK(key != 0);
    if (!key) return;
    int frames = GetSequenceNbFrames(key);
    CHECK(frames > 2);
    CHECK(GetSequenceFramerate(key) > 0);
    CHECK(GetTextureEncoding(key) == 100);
    CHECK(GetTextureByteSize(key) == GetTextureSize(key) * GetTextureSize(key) / 2);
    CHECK(GetSequenceMaxVertices(key) > 0 && GetSequenceMaxTriangles(key) > 0);

    arrays a = alloc_arrays(key);
    int nv = 0, nt = 0;
    int id = poll_model(key, &a, -1, &nv, &nt, 5.0);
    CHECK(id == 0);
    CHECK(nv > 0 && nt > 0 && nv <= GetSequenceMaxVertices(key));
    for (int i = 0; i < nt * 3; i++) CHECK(a.triangles[i] >= 0 && a.triangles[i] < nv);

    GotoFrame(key, 2);
    id = poll_model(key, &a, id, &nv, &nt, 5.0);
    CHECK(id == 2);

    SetSpeed(key, 4.0f);
    Play(key, 1);
    int seen = 0, last = id;
    double end = now() + 5.0;
    while (seen < frames + 2 && now() < end) {
        int next = poll_model(key, &a, last, &nv, &nt, 1.0);
        if (next >= 0) {
            CHECK(next < frames);
            last = next;
            seen++;
        }
    }
    CHECK(seen >= frames + 2); /* it looped */
    CHECK(GetMeshBufferSize(key) >= 0 && GetChunkBufferSize(key) >= 0);
    Play(key, 0);

    double t0 = now();
    int decoded = BenchDecodeAll(key);
    double t1 = now();
    CHECK(decoded == frames);
    printf("decoded %d frames in %.3f s (%.0f frames/s)\n", decoded, t1 - t0, decoded / (t1 - t0));
    free_arrays(&a);
    DestroySequence(key);
    CHECK(GetSequenceNbFrames(key) == 0);
}

static void test_refused(const char *fixture)
{
    size_t length = 0;
    unsigned char *data = read_file(fixture, &length);
    CHECK(data != NULL && length > 200);
    if (!data) return;
    char path[] = "/tmp/codec4ds_test_XXXXXX";
    int fd = mkstemp(path);
    close(fd);

    CHECK(CreateSequence(0, "/nonexistent/none.4ds", 0, -1, 0) == 0);
    CHECK(CreateSequence(0, NULL, 0, -1, 0) == 0);
    CHECK(CreateSequence(0, "/tmp", 0, -1, 0) == 0);

    write_file(path, data, 0);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    write_file(path, data, 40);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    write_file(path, data, 64 + 6);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    unsigned char *garbage = malloc(length);
    for (size_t i = 0; i < length; i++) garbage[i] = (unsigned char)(i * 7919u >> 3);
    write_file(path, garbage, length);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    memcpy(garbage, data, length);
    garbage[0] = 'X';
    write_file(path, garbage, length);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    /* Cut inside the frames: the index points past the end. */
    write_file(path, data, length - 10);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);

    /* Header fields the decoder cannot honour are refused with a reason: an encoding it does not write (ASTC
     * here), and capacities above the limits or above what the frames can hold. */
    static const struct { int offset; unsigned value; const char *reason; } fields[] = {
        {24, 164, "texture encoding 164"},
        {24, 0, "texture encoding 0 with edge"},
        {16, 1u << 26, "above the limits"},
        {20, 1u << 21, "more than its largest frame"},
        {28, 8192, "more than its largest frame"},
    };
    for (size_t i = 0; i < sizeof fields / sizeof fields[0]; i++) {
        memcpy(garbage, data, length);
        memcpy(garbage + fields[i].offset, &fields[i].value, 4);
        seal(garbage, length);
        write_file(path, garbage, length);
        CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
        CHECK(strstr(GetOpenError(), fields[i].reason) != NULL);
    }
    CHECK(CreateSequence(0, "/nonexistent/none.4ds", 0, -1, 0) == 0 && GetOpenError()[0] == '\0');

    /* A changed header field without its checksum is damage, named as such. */
    memcpy(garbage, data, length);
    garbage[12] ^= 1;
    write_file(path, garbage, length);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    CHECK(strstr(GetOpenError(), "header is damaged") != NULL);

    /* Frames 1 and 2 swapped in the index (their references stay): each record names another frame than its index
     * position. */
    size_t index = read64(data + 56);
    memcpy(garbage, data, length);
    memcpy(garbage + index + ENTRY, data + index + 2 * ENTRY, 16);
    memcpy(garbage + index + 2 * ENTRY, data + index + ENTRY, 16);
    seal(garbage, length);
    write_file(path, garbage, length);
    int swapped = CreateSequence(0, path, 0, -1, 0);
    CHECK(swapped != 0 && GetOpenError()[0] == '\0');
    CHECK(BenchDecodeAll(swapped) == -1);
    DestroySequence(swapped);

    /* Damaged bytes in the second half of the records: those frames are skipped, each reported once, the others
     * play; the file fails verification. With the checksums made to match, the decoder meets the bytes themselves
     * and still never reads out of bounds. */
    size_t records = read64(data + 64) + read32(data + 72), frames = read32(data + 8);
    size_t damagedFrom = read64(data + index + ENTRY * (frames / 2));
    memcpy(garbage, data, length);
    for (size_t i = damagedFrom; i < length; i += 13) garbage[i] ^= 0x5a;
    write_file(path, garbage, length);
    CHECK(VerifySequence(path) == (int)(frames - frames / 2));
    CHECK(VerifySequence(fixture) == 0);
    CHECK(VerifySequence("/nonexistent/none.4ds") == -1);
    int key = CreateSequence(0, path, 0, -1, 0);
    CHECK(key != 0);
    CHECK(BenchDecodeAll(key) == -1);
    arrays a = alloc_arrays(key);
    int nv, nt, shown = 0, last = -1;
    Play(key, 1);
    SetSpeed(key, 8.0f);
    double end = now() + 5.0;
    int reported[64] = {0}, reports = 0;
    while (now() < end && reports < (int)(frames - frames / 2)) {
        int id = poll_model(key, &a, last, &nv, &nt, 0.05);
        if (id >= 0) {
            CHECK(id < (int)(frames / 2));
            shown++;
            last = id;
        }
        for (int f; (f = GetDamagedFrame(key)) >= 0; reports++) {
            CHECK(f >= (int)(frames / 2) && f < (int)frames && !reported[f % 64]);
            reported[f % 64] = 1;
        }
    }
    CHECK(shown > 0);
    CHECK(reports == (int)(frames - frames / 2));
    free_arrays(&a);
    DestroySequence(key);
    memcpy(garbage, data, length);
    for (size_t i = records + (length - records) / 2; i < length; i += 13) garbage[i] ^= 0x5a;
    seal(garbage, length);
    write_file(path, garbage, length);
    key = CreateSequence(0, path, 0, -1, 0);
    CHECK(key != 0);
    CHECK(BenchDecodeAll(key) == -1);
    DestroySequence(key);

    free(garbage);
    free(data);
    unlink(path);
}

/* The fixture shares the performer's UVs, triangles and texture: a record that names a shared entry it may not use is
 * skipped, a broken shared table refuses the file with its reason. */
static void test_shared(const char *fixture)
{
    size_t length = 0;
    unsigned char *data = read_file(fixture, &length);
    CHECK(data != NULL && read16(data + 4) == 3 && read32(data + 76) > 0);
    if (!data || read16(data + 4) != 3) {
        free(data);
        return;
    }
    char path[] = "/tmp/codec4ds_shared_XXXXXX";
    int fd = mkstemp(path);
    close(fd);
    unsigned char *copy = malloc(length);

    /* Frame 1's first shared section names an entry past the table. */
    size_t index = read64(data + 56), record = read64(data + index + ENTRY), at = record + 12;
    int found = 0;
    for (int section = 0; section < 6 && !found; section++) {
        if (data[at] == 2) found = 1;
        else at += 12 + read32(data + at + 8);
    }
    CHECK(found);
    memcpy(copy, data, length);
    copy[at + 12] = 0xff;
    copy[at + 13] = 0xff;
    seal(copy, length);
    write_file(path, copy, length);
    int key = CreateSequence(0, path, 0, -1, 0);
    CHECK(key != 0);
    CHECK(BenchDecodeAll(key) == -1);
    DestroySequence(key);

    /* The first entry claims a section kind that does not exist; then the table is cut short. */
    size_t table = read64(data + 64);
    memcpy(copy, data, length);
    copy[table] = 9;
    seal(copy, length);
    write_file(path, copy, length);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    CHECK(strstr(GetOpenError(), "shared section 0") != NULL);
    memcpy(copy, data, length);
    copy[72] = (unsigned char)(copy[72] + 1);
    seal(copy, length);
    write_file(path, copy, length);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    CHECK(strstr(GetOpenError(), "shared") != NULL);

    free(copy);
    free(data);
    unlink(path);
}

/* Seeks land on frames predicted from the ones before them: the model after GotoFrame(n) is frame n exactly as
 * playing in order decodes it, whatever frame the sequence was at before. */
static void test_seek_predicted(const char *fixture)
{
    int key = CreateSequence(0, fixture, 0, -1, C4DS_STOP);
    CHECK(key != 0);
    if (!key) return;
    int frames = GetSequenceNbFrames(key), nv = 0, nt = 0;
    size_t bytes = (size_t)GetSequenceMaxVertices(key) * 3 * sizeof(float);
    float *inOrder = calloc((size_t)frames, bytes);
    int *seen = calloc((size_t)frames, sizeof *seen);
    int *counts = calloc((size_t)frames, sizeof *counts);
    arrays a = alloc_arrays(key);
    Play(key, 1);
    int last = -1;
    double end = now() + 10.0;
    while (last < frames - 1 && now() < end) {
        int id = poll_model(key, &a, last, &nv, &nt, 1.0);
        if (id < 0) continue;
        memcpy((char *)inOrder + (size_t)id * bytes, a.vertices, (size_t)nv * 3 * sizeof(float));
        seen[id] = 1;
        counts[id] = nv;
        last = id;
    }
    Play(key, 0);
    static const int targets[] = {7, 3, 15, 10, 23, 1, 19, 20, 0, 12};
    for (size_t i = 0; i < sizeof targets / sizeof targets[0]; i++) {
        int f = targets[i] % frames;
        if (!seen[f]) continue;
        GotoFrame(key, f);
        int id = poll_model(key, &a, -1, &nv, &nt, 5.0);
        CHECK(id == f);
        CHECK(nv == counts[f] && memcmp(a.vertices, (char *)inOrder + (size_t)f * bytes, (size_t)nv * 3 * sizeof(float)) == 0);
    }
    free_arrays(&a);
    free(inOrder);
    free(seen);
    free(counts);
    DestroySequence(key);
}

typedef struct {
    const char *path;
    const unsigned char *data;
    size_t length, pieces;
} grower;

/* Appends the file in pieces, a few milliseconds apart, as a download would. */
static void *grow(void *arg)
{
    grower *g = arg;
    FILE *f = fopen(g->path, "ab");
    for (size_t i = 0; i < g->pieces; i++) {
        size_t from = g->length * i / g->pieces, to = g->length * (i + 1) / g->pieces;
        fwrite(g->data + from, 1, to - from, f);
        fflush(f);
        struct timespec pause = {0, 20000000};
        nanosleep(&pause, NULL);
    }
    fclose(f);
    return NULL;
}

static int wait_state(int key, double seconds)
{
    double end = now() + seconds;
    while (GetSequenceState(key) == C4DS_OPENING && now() < end) {
        struct timespec pause = {0, 2000000};
        nanosleep(&pause, NULL);
    }
    return GetSequenceState(key);
}

/* Whether GetSequenceStalled comes to say `want` within the time (it keeps its last answer while the decoder's
 * threads hold the sequence). */
static int becomes_stalled(int key, int want, double seconds)
{
    double end = now() + seconds;
    while (GetSequenceStalled(key) != want && now() < end) {
        struct timespec pause = {0, 2000000};
        nanosleep(&pause, NULL);
    }
    return GetSequenceStalled(key) == want;
}

/* A file being written, opened with its final length: bytes arriving in pieces play as they come; a length that never
 * arrives fails the open with the cause; a final file cut short plays what it has; a longer one is refused. */
static void test_growing(const char *fixture)
{
    size_t length = 0;
    unsigned char *data = read_file(fixture, &length);
    CHECK(data != NULL);
    if (!data) return;
    char path[] = "/tmp/codec4ds_growing_XXXXXX";
    close(mkstemp(path));

    grower g = {path, data, length, 12};
    int key = OpenGrowingSequence(path, (long long)length, 2000, 0, -1, C4DS_STOP);
    CHECK(key != 0);
    pthread_t writer;
    pthread_create(&writer, NULL, grow, &g);
    CHECK(wait_state(key, 10.0) == C4DS_OPEN);
    int frames = GetSequenceNbFrames(key), nv, nt, last = -1;
    arrays a = alloc_arrays(key);
    Play(key, 1);
    double end = now() + 10.0;
    while (last < frames - 1 && now() < end) {
        int id = poll_model(key, &a, last, &nv, &nt, 0.5);
        if (id >= 0) last = id;
    }
    CHECK(last == frames - 1);
    pthread_join(writer, NULL);
    free_arrays(&a);
    DestroySequence(key);

    write_file(path, data, 50);
    key = OpenGrowingSequence(path, (long long)length, 100, 0, -1, C4DS_STOP);
    CHECK(wait_state(key, 10.0) == C4DS_FAILED);
    CHECK(strstr(GetSequenceError(key), "stopped growing at 50 of") != NULL);
    DestroySequence(key);

    size_t cut = read64(data + read64(data + 56) + ENTRY * (read32(data + 8) / 2));
    write_file(path, data, cut);
    key = OpenGrowingSequence(path, (long long)length, 100, 0, -1, C4DS_STOP);
    CHECK(wait_state(key, 10.0) == C4DS_OPEN);
    a = alloc_arrays(key);
    Play(key, 1);
    last = -1;
    end = now() + 1.0;
    while (now() < end) {
        int id = poll_model(key, &a, last, &nv, &nt, 0.2);
        if (id >= 0) last = id;
    }
    CHECK(last >= 0 && last < frames / 2);
    DestroySequence(key); /* while its reader waits for bytes that never come */
    free_arrays(&a);

    /* A stall during play is reported while the frame due waits for its bytes, not while paused, and ends with them. */
    write_file(path, data, cut);
    key = OpenGrowingSequence(path, (long long)length, 60000, 0, -1, C4DS_STOP);
    CHECK(wait_state(key, 10.0) == C4DS_OPEN);
    a = alloc_arrays(key);
    CHECK(GetSequenceStalled(key) == 0);
    Play(key, 1);
    last = -1;
    end = now() + 10.0;
    while (!GetSequenceStalled(key) && now() < end) {
        int id = poll_model(key, &a, last, &nv, &nt, 0.01);
        if (id >= 0) last = id;
    }
    CHECK(GetSequenceStalled(key) == 1);
    CHECK(last >= 0 && last < frames / 2);
    Play(key, 0);
    CHECK(becomes_stalled(key, 0, 1.0));
    Play(key, 1);
    CHECK(becomes_stalled(key, 1, 1.0));
    FILE *rest = fopen(path, "ab");
    fwrite(data + cut, 1, length - cut, rest);
    fclose(rest);
    end = now() + 10.0;
    while (last < frames - 1 && now() < end) {
        int id = poll_model(key, &a, last, &nv, &nt, 0.5);
        if (id >= 0) last = id;
    }
    CHECK(last == frames - 1);
    CHECK(becomes_stalled(key, 0, 1.0));
    free_arrays(&a);
    DestroySequence(key);

    write_file(path, data, length);
    key = OpenGrowingSequence(path, (long long)length - 1, 100, 0, -1, C4DS_STOP);
    CHECK(wait_state(key, 10.0) == C4DS_FAILED && strstr(GetSequenceError(key), "more than") != NULL);
    DestroySequence(key);
    CHECK(OpenGrowingSequence(path, 0, 100, 0, -1, 0) == 0);

    unlink(path);
    free(data);
}

int main(int argc, char **argv)
{
    if (argc < 2) {
        fprintf(stderr, "usage: %s FIXTURE.4ds\n", argv[0]);
        return 2;
    }
    test_playback(argv[1]);
    test_refused(argv[1]);
    test_shared(argv[1]);
    test_seek_predicted(argv[1]);
    test_growing(argv[1]);
    if (failures) {
        fprintf(stderr, "%d checks failed\n", failures);
        return 1;
    }
    printf("all checks passed\n");
    return 0;
}
