/* The decoder's own test: opens an encoded fixture, decodes and plays it, and refuses broken copies of it.
 * Run under AddressSanitizer/UBSan by test.sh. Usage: codec4ds_test FIXTURE.4ds */
#define _POSIX_C_SOURCE 200809L
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

#include "codec4ds.h"
#include "check.h"

static size_t read16(const unsigned char *p) { return (size_t)p[0] | (size_t)p[1] << 8; }
static size_t read32(const unsigned char *p) { return read16(p) | read16(p + 2) << 16; }
static size_t read64(const unsigned char *p) { return read32(p) | (size_t)read32(p + 4) << 32; }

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
        write_file(path, garbage, length);
        CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
        CHECK(strstr(GetOpenError(), fields[i].reason) != NULL);
    }
    CHECK(CreateSequence(0, "/nonexistent/none.4ds", 0, -1, 0) == 0 && GetOpenError()[0] == '\0');

    /* Frames 1 and 2 swapped in the index: each record names another frame than its index position. */
    size_t index = read64(data + 56);
    memcpy(garbage, data, length);
    memcpy(garbage + index + 12, data + index + 24, 12);
    memcpy(garbage + index + 24, data + index + 12, 12);
    write_file(path, garbage, length);
    int swapped = CreateSequence(0, path, 0, -1, 0);
    CHECK(swapped != 0 && GetOpenError()[0] == '\0');
    CHECK(BenchDecodeAll(swapped) == -1);
    DestroySequence(swapped);

    /* Corrupt frame bytes are skipped, never read out of bounds (the records end where a version 2 file's
     * shared sections begin). */
    size_t records = read16(data + 4) == 2 ? read64(data + 64) : length;
    memcpy(garbage, data, length);
    for (size_t i = records / 2; i < records; i += 13) garbage[i] ^= 0x5a;
    write_file(path, garbage, length);
    int key = CreateSequence(0, path, 0, -1, 0);
    CHECK(key != 0);
    CHECK(BenchDecodeAll(key) == -1);
    arrays a = alloc_arrays(key);
    int nv, nt;
    Play(key, 1);
    SetSpeed(key, 8.0f);
    poll_model(key, &a, -1, &nv, &nt, 0.5);
    free_arrays(&a);
    DestroySequence(key);

    free(garbage);
    free(data);
    unlink(path);
}

/* A version 2 fixture (the content tool shares the performer's UVs, triangles and texture): a record that
 * names a shared entry it may not use is skipped, a broken shared table refuses the file with its reason. */
static void test_shared(const char *fixture)
{
    size_t length = 0;
    unsigned char *data = read_file(fixture, &length);
    CHECK(data != NULL && read16(data + 4) == 2 && read32(data + 76) > 0);
    if (!data || read16(data + 4) != 2) {
        free(data);
        return;
    }
    char path[] = "/tmp/codec4ds_shared_XXXXXX";
    int fd = mkstemp(path);
    close(fd);
    unsigned char *copy = malloc(length);

    /* Frame 1's first shared section names an entry past the table. */
    size_t index = read64(data + 56), record = read64(data + index + 12), at = record + 12;
    int found = 0;
    for (int section = 0; section < 6 && !found; section++) {
        if (data[at] == 2) found = 1;
        else at += 12 + read32(data + at + 8);
    }
    CHECK(found);
    memcpy(copy, data, length);
    copy[at + 12] = 0xff;
    copy[at + 13] = 0xff;
    write_file(path, copy, length);
    int key = CreateSequence(0, path, 0, -1, 0);
    CHECK(key != 0);
    CHECK(BenchDecodeAll(key) == -1);
    DestroySequence(key);

    /* The first entry claims a section kind that does not exist; then the table is cut short. */
    size_t table = read64(data + 64);
    memcpy(copy, data, length);
    copy[table] = 9;
    write_file(path, copy, length);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    CHECK(strstr(GetOpenError(), "shared section 0") != NULL);
    memcpy(copy, data, length);
    copy[72] = (unsigned char)(copy[72] + 1);
    write_file(path, copy, length);
    CHECK(CreateSequence(0, path, 0, -1, 0) == 0);
    CHECK(strstr(GetOpenError(), "shared") != NULL);

    free(copy);
    free(data);
    unlink(path);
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
    if (failures) {
        fprintf(stderr, "%d checks failed\n", failures);
        return 1;
    }
    printf("all checks passed\n");
    return 0;
}
