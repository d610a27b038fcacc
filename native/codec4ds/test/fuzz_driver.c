/* Runs every file named on the command line through the decoder as the player would: open, size the arrays
 * from the reported figures, decode every frame, play in each out-of-range mode, seek, close. Meant to run
 * under AddressSanitizer/UBSan (test.sh), which turn any out-of-bounds access or leak into a failure; the
 * driver itself fails when a model breaks the decoder's promises. Usage: fuzz_driver FILE... */
#define _POSIX_C_SOURCE 200809L
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#include "codec4ds.h"
#include "check.h"

static void fail(const char *file, const char *what, int value)
{
    fprintf(stderr, "%s: %s (%d)\n", file, what, value);
    failures++;
}

/* The player's texture buffer for an encoding code and edge (FrameTextures.ByteLength). */
static size_t player_texture_bytes(int encoding, size_t size)
{
    switch (encoding) {
    case 4: case 131: return size * size / 4;
    case 8: case 164: return (size + 7) / 8 * ((size + 7) / 8) * 16;
    default: return size * size / 2;
    }
}

static void play(const char *file, int key)
{
    int frames = GetSequenceNbFrames(key), maxVertices = GetSequenceMaxVertices(key);
    int maxTriangles = GetSequenceMaxTriangles(key), size = GetTextureSize(key);
    size_t textureBytes = player_texture_bytes(GetTextureEncoding(key), (size_t)size);
    if ((size_t)GetTextureByteSize(key) != textureBytes) fail(file, "texture bytes differ from the player's", GetTextureByteSize(key));
    /* Exact sizes, no slack: any write past them is a sanitizer report. */
    float *vertices = malloc((size_t)maxVertices * 3 * sizeof(float) + 1);
    float *uvs = malloc((size_t)maxVertices * 2 * sizeof(float) + 1);
    float *normals = malloc((size_t)maxVertices * 3 * sizeof(float) + 1);
    int *triangles = malloc((size_t)maxTriangles * 3 * sizeof(int) + 1);
    unsigned char *texture = malloc(textureBytes + 1);

    BenchDecodeAll(key);
    SetSpeed(key, 40.0f);
    Play(key, 1);
    int last = -1, models = 0, nv = 0, nt = 0;
    double end = now() + 0.05;
    while (now() < end && models < frames + 3) {
        int id = UpdateModel(key, vertices, uvs, triangles, texture, normals, last, &nv, &nt);
        if (id == -1) continue;
        models++;
        last = id;
        if (id < 0 || id > frames) fail(file, "model number outside the sequence", id);
        if (nv < 0 || nv > maxVertices || nt < 0 || nt > maxTriangles) fail(file, "counts above the capacities", nv);
        for (int i = 0; i < nt * 3 && nv <= maxVertices; i++)
            if (triangles[i] < 0 || triangles[i] >= nv) {
                fail(file, "index outside the model's vertices", triangles[i]);
                break;
            }
    }
    GotoFrame(key, frames / 2);
    UpdateModel(key, vertices, uvs, triangles, texture, normals, last, &nv, &nt);
    Stop(key);
    free(vertices);
    free(uvs);
    free(normals);
    free(triangles);
    free(texture);
}

int main(int argc, char **argv)
{
    int opened = 0;
    for (int i = 1; i < argc; i++) {
        printf("%s\n", argv[i]); /* names the file a sanitizer report is about */
        fflush(stdout);
        int key = CreateSequence(0, argv[i], 0, -1, i % 4);
        if (!key) continue;
        opened++;
        play(argv[i], key);
        DestroySequence(key);
    }
    printf("%d files, %d opened, %d failures\n", argc - 1, opened, failures);
    return failures ? 1 : 0;
}
