#include <math.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "format.h"

static uint16_t rd16(const unsigned char *p) { return (uint16_t)(p[0] | (p[1] << 8)); }
static uint32_t rd32(const unsigned char *p)
{
    return (uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16) | ((uint32_t)p[3] << 24);
}
static uint64_t rd64(const unsigned char *p) { return (uint64_t)rd32(p) | ((uint64_t)rd32(p + 4) << 32); }
static float rdf32(const unsigned char *p)
{
    uint32_t u = rd32(p);
    float f;
    memcpy(&f, &u, sizeof f);
    return f;
}

static int refuse(char *why, const char *format, ...)
{
    va_list args;
    va_start(args, format);
    vsnprintf(why, C4DS_WHY_SIZE, format, args);
    va_end(args);
    return -1;
}

/* Texture edges an encoding allows: none without a texture, whole 4x4 blocks for BC1. */
static int texture_fits(uint32_t encoding, uint32_t size)
{
    switch (encoding) {
    case C4DS_TEXTURE_NONE: return size == 0;
    case C4DS_TEXTURE_BC1:
    case C4DS_TEXTURE_BC1_SHORT: return size > 0 && size % 4 == 0 && size <= C4DS_MAX_TEXTURE_SIZE;
    default: return 0;
    }
}

size_t c4ds_texture_bytes(const c4ds_header *h)
{
    return h->textureEncoding == C4DS_TEXTURE_NONE ? 0 : (size_t)h->textureSize * h->textureSize / 2;
}

int c4ds_parse_header(const unsigned char *b, size_t length, uint64_t fileSize, c4ds_header *h, char *why)
{
    if (length < C4DS_HEADER_SIZE || fileSize < C4DS_HEADER_SIZE || memcmp(b, "E4DS", 4) != 0)
        return refuse(why, "not a 4DS file");
    unsigned version = rd16(b + 4), headerSize = rd16(b + 6);
    if (!(version == 1 && headerSize == C4DS_HEADER_SIZE) && !(version == 2 && headerSize == C4DS_HEADER_V2_SIZE))
        return refuse(why, "4DS version %u with a %u-byte header, not version 1 or 2", version, headerSize);
    if (length < headerSize || fileSize < headerSize) return refuse(why, "header is cut short");
    h->frameCount = rd32(b + 8);
    h->frameRate = rdf32(b + 12);
    h->maxVertices = rd32(b + 16);
    h->maxTriangles = rd32(b + 20);
    h->textureEncoding = rd32(b + 24);
    h->textureSize = rd32(b + 28);
    for (int i = 0; i < 3; i++) {
        h->boxMin[i] = rdf32(b + 32 + 4 * i);
        h->boxMax[i] = rdf32(b + 44 + 4 * i);
        if (!isfinite(h->boxMin[i]) || !isfinite(h->boxMax[i]) || h->boxMax[i] < h->boxMin[i])
            return refuse(why, "quantisation box is not finite or its upper corner lies below its lower one");
    }
    h->indexOffset = rd64(b + 56);
    h->sharedOffset = version == 2 ? rd64(b + 64) : 0;
    h->sharedSize = version == 2 ? rd32(b + 72) : 0;
    h->sharedCount = version == 2 ? rd32(b + 76) : 0;
    if (h->frameCount == 0 || h->frameCount > C4DS_MAX_FRAMES)
        return refuse(why, "%u frames, not 1 to %u", h->frameCount, C4DS_MAX_FRAMES);
    if (!(h->frameRate > 0.0f) || !isfinite(h->frameRate)) return refuse(why, "frame rate is not above 0");
    if (!texture_fits(h->textureEncoding, h->textureSize))
        return refuse(why, "texture encoding %u with edge %u is not one this decoder writes", h->textureEncoding,
                      h->textureSize);
    if (h->maxVertices > C4DS_MAX_VERTICES || h->maxTriangles > C4DS_MAX_TRIANGLES)
        return refuse(why, "declares %u vertices and %u triangles, above the limits of %u and %u", h->maxVertices,
                      h->maxTriangles, C4DS_MAX_VERTICES, C4DS_MAX_TRIANGLES);
    if (h->sharedCount > C4DS_MAX_SHARED || (h->sharedCount == 0) != (h->sharedSize == 0) ||
        h->sharedOffset > fileSize || h->sharedSize > fileSize - h->sharedOffset ||
        (uint64_t)h->sharedCount * 16 > h->sharedSize)
        return refuse(why, "shared-section table of %u entries lies outside the file", h->sharedCount);
    if (h->indexOffset < headerSize || h->indexOffset > fileSize ||
        (uint64_t)h->frameCount * C4DS_INDEX_ENTRY_SIZE > fileSize - h->indexOffset)
        return refuse(why, "frame index lies outside the file");
    return 0;
}

int c4ds_parse_index(const unsigned char *b, size_t length, const c4ds_header *h, const c4ds_shared *shared,
                     uint64_t fileSize, c4ds_index_entry *out, char *why)
{
    if (length < (size_t)h->frameCount * C4DS_INDEX_ENTRY_SIZE) return refuse(why, "frame index is cut short");
    uint32_t largest = 0;
    for (uint32_t i = 0; i < h->frameCount; i++) {
        const unsigned char *e = b + (size_t)i * C4DS_INDEX_ENTRY_SIZE;
        out[i].offset = rd64(e);
        out[i].size = rd32(e + 8);
        if (out[i].size < C4DS_RECORD_MIN_SIZE || out[i].offset > fileSize || out[i].size > fileSize - out[i].offset)
            return refuse(why, "frame %u lies outside the file or is too short", i);
        if (out[i].size > largest) largest = out[i].size;
    }
    /* No frame can decode to more than the LZ ratio allows its largest record, or than a shared section holds:
     * capacities beyond that are a lie. */
    uint64_t decoded = (uint64_t)(largest - C4DS_RECORD_MIN_SIZE) * C4DS_LZ_MAX_RATIO;
    uint64_t blocks = (uint64_t)(h->textureSize / 4) * (h->textureSize / 4);
    int lie;
    if (shared->count == 0) {
        lie = 12 * (uint64_t)h->maxVertices > decoded || 6 * (uint64_t)h->maxTriangles > decoded || 8 * blocks > decoded;
    } else {
        uint64_t most[6] = {decoded, decoded, decoded, decoded, decoded, decoded};
        for (uint32_t i = 0; i < shared->count; i++)
            if (shared->sections[i].rawSize > most[shared->sections[i].kind]) most[shared->sections[i].kind] = shared->sections[i].rawSize;
        lie = 6 * (uint64_t)h->maxVertices > most[0] || 4 * (uint64_t)h->maxVertices > most[1] ||
              2 * (uint64_t)h->maxVertices > most[2] || 6 * (uint64_t)h->maxTriangles > most[3] ||
              4 * blocks > most[4] || 4 * blocks > most[5];
    }
    if (lie)
        return refuse(why, "declares %u vertices, %u triangles and a %u-texel texture, more than its largest frame "
                      "of %u bytes can hold", h->maxVertices, h->maxTriangles, h->textureSize, largest);
    return 0;
}

int c4ds_model_alloc(c4ds_model *m, const c4ds_header *h)
{
    memset(m, 0, sizeof *m);
    size_t v = h->maxVertices ? h->maxVertices : 1, t = h->maxTriangles ? h->maxTriangles : 1;
    m->positions = malloc(v * 3 * sizeof(float));
    m->uvs = malloc(v * 2 * sizeof(float));
    m->normals = malloc(v * 3 * sizeof(float));
    m->indices = malloc(t * 3 * sizeof(int));
    m->texture = malloc(c4ds_texture_bytes(h) ? c4ds_texture_bytes(h) : 1);
    if (!m->positions || !m->uvs || !m->normals || !m->indices || !m->texture) {
        c4ds_model_free(m);
        return -1;
    }
    return 0;
}

void c4ds_model_free(c4ds_model *m)
{
    free(m->positions);
    free(m->uvs);
    free(m->normals);
    free(m->indices);
    free(m->texture);
    memset(m, 0, sizeof *m);
}

void c4ds_scratch_free(c4ds_scratch *s)
{
    free(s->data);
    s->data = NULL;
    s->capacity = 0;
}

static unsigned char *scratch_reserve(c4ds_scratch *s, size_t size)
{
    if (size > s->capacity) {
        unsigned char *grown = realloc(s->data, size);
        if (!grown) return NULL;
        s->data = grown;
        s->capacity = size;
    }
    return s->data;
}

typedef struct {
    unsigned coding;
    uint32_t rawSize;
    uint32_t storedSize;
    const unsigned char *data;
} section;

#define CODING_STORED 0u
#define CODING_LZ 1u
#define CODING_SHARED 2u

/* Reads a section header and its data. A shared section (allowed only when shared is not NULL) must name an
 * entry of the table made for the same section kind and of the same size. */
static int read_section(const unsigned char **p, const unsigned char *end, unsigned kind, const c4ds_shared *shared,
                        section *s)
{
    if (end - *p < 12) return -1;
    s->coding = (*p)[0];
    s->rawSize = rd32(*p + 4);
    s->storedSize = rd32(*p + 8);
    *p += 12;
    if (s->storedSize > (size_t)(end - *p)) return -1;
    s->data = *p;
    *p += s->storedSize;
    if (s->coding == CODING_SHARED) {
        if (!shared || s->storedSize != 4) return -1;
        uint32_t id = rd32(s->data);
        if (id >= shared->count || shared->sections[id].kind != kind || shared->sections[id].rawSize != s->rawSize)
            return -1;
        s->data = shared->sections[id].data;
        return 0;
    }
    if (s->coding > CODING_LZ || (s->coding == CODING_STORED && s->storedSize != s->rawSize)) return -1;
    if ((uint64_t)s->rawSize > (uint64_t)s->storedSize * C4DS_LZ_MAX_RATIO) return -1;
    return 0;
}

/* Returns the decoded payload of s: in place when stored or shared, otherwise in dst. */
static const unsigned char *payload(const section *s, unsigned char *dst)
{
    if (s->coding != CODING_LZ) return s->data;
    return c4ds_lz_decode(s->data, s->storedSize, dst, s->rawSize) == 0 ? dst : NULL;
}

/* The most a section of each kind can decode to under the header's capacities. */
static uint64_t section_limit(const c4ds_header *h, unsigned kind)
{
    uint64_t blocks = (uint64_t)(h->textureSize / 4) * (h->textureSize / 4);
    switch (kind) {
    case 0: return 6 * (uint64_t)h->maxVertices;
    case 1: return 4 * (uint64_t)h->maxVertices;
    case 2: return 2 * (uint64_t)h->maxVertices;
    case 3: return 18 * (uint64_t)h->maxTriangles;
    default: return 4 * blocks;
    }
}

void c4ds_shared_free(c4ds_shared *shared)
{
    for (uint32_t i = 0; i < shared->count; i++) free(shared->sections[i].data);
    free(shared->sections);
    shared->sections = NULL;
    shared->count = 0;
}

int c4ds_parse_shared(const unsigned char *b, size_t length, const c4ds_header *h, c4ds_shared *out, char *why)
{
    memset(out, 0, sizeof *out);
    if (h->sharedCount == 0) return 0;
    if (length < h->sharedSize) return refuse(why, "shared-section table is cut short");
    out->sections = calloc(h->sharedCount, sizeof *out->sections);
    if (!out->sections) return refuse(why, "no memory for %u shared sections", h->sharedCount);
    const unsigned char *p = b, *end = b + h->sharedSize;
    for (uint32_t i = 0; i < h->sharedCount; i++) {
        section s;
        unsigned kind = end - p >= 4 ? p[0] : 6u;
        if (kind > 5 || (p += 4, read_section(&p, end, kind, NULL, &s)) != 0 || s.rawSize > section_limit(h, kind)) {
            c4ds_shared_free(out);
            return refuse(why, "shared section %u is corrupt or larger than the header allows", i);
        }
        c4ds_shared_section *e = &out->sections[out->count++];
        e->kind = kind;
        e->rawSize = s.rawSize;
        e->data = malloc((size_t)s.rawSize + C4DS_SLACK);
        const unsigned char *d = e->data ? payload(&s, e->data) : NULL;
        if (!d) {
            c4ds_shared_free(out);
            return refuse(why, "shared section %u is corrupt", i);
        }
        if (d != e->data) memcpy(e->data, d, s.rawSize);
    }
    if (p != end) {
        c4ds_shared_free(out);
        return refuse(why, "shared-section table has bytes left over");
    }
    return 0;
}

static void decode_positions(const unsigned char *p, int n, const c4ds_header *h, float *out)
{
    float step[3], lo[3];
    for (int c = 0; c < 3; c++) {
        lo[c] = h->boxMin[c];
        step[c] = (h->boxMax[c] - h->boxMin[c]) / 65535.0f;
    }
    uint16_t q0 = 0, q1 = 0, q2 = 0;
    for (int i = 0; i < n; i++, p += 6, out += 3) {
        q0 = (uint16_t)(q0 + rd16(p));
        q1 = (uint16_t)(q1 + rd16(p + 2));
        q2 = (uint16_t)(q2 + rd16(p + 4));
        out[0] = lo[0] + (float)q0 * step[0];
        out[1] = lo[1] + (float)q1 * step[1];
        out[2] = lo[2] + (float)q2 * step[2];
    }
}

static void decode_uvs(const unsigned char *p, int n, float *out)
{
    const float scale = 1.0f / 65535.0f;
    uint16_t u = 0, v = 0;
    for (int i = 0; i < n; i++, p += 4, out += 2) {
        u = (uint16_t)(u + rd16(p));
        v = (uint16_t)(v + rd16(p + 2));
        out[0] = (float)u * scale;
        out[1] = (float)v * scale;
    }
}

/* Every two-byte octahedral code decoded once: a table lookup beats a square root per vertex. */
static float normal_table[65536][3];
static pthread_once_t normal_table_once = PTHREAD_ONCE_INIT;

static void build_normal_table(void)
{
    for (int code = 0; code < 65536; code++) {
        float x = (code & 0xff) / 127.5f - 1.0f, y = (code >> 8) / 127.5f - 1.0f;
        float z = 1.0f - fabsf(x) - fabsf(y);
        if (z < 0.0f) {
            float nx = (1.0f - fabsf(y)) * (x >= 0.0f ? 1.0f : -1.0f);
            float ny = (1.0f - fabsf(x)) * (y >= 0.0f ? 1.0f : -1.0f);
            x = nx;
            y = ny;
        }
        float inv = 1.0f / sqrtf(x * x + y * y + z * z);
        normal_table[code][0] = x * inv;
        normal_table[code][1] = y * inv;
        normal_table[code][2] = z * inv;
    }
}

static void decode_normals(const unsigned char *p, int n, float *out)
{
    pthread_once(&normal_table_once, build_normal_table);
    for (int i = 0; i < n; i++) memcpy(out + 3 * i, normal_table[p[2 * i] | (p[2 * i + 1] << 8)], 3 * sizeof(float));
}

static int decode_indices(const unsigned char *p, size_t length, int count, int vertexCount, int *out)
{
    const unsigned char *end = p + length;
    uint32_t prev = 0, highest = 0;
    for (int i = 0; i < count; i++) {
        if (end - p < 2) return -1;
        uint32_t z = rd16(p);
        p += 2;
        if (z == 0xffff) { /* escape: the full 32-bit code follows */
            if (end - p < 4) return -1;
            z = rd32(p);
            p += 4;
        }
        prev += (z >> 1) ^ (0u - (z & 1));
        highest = prev > highest ? prev : highest; /* a negative index wraps to a huge value */
        out[i] = (int)prev;
    }
    if (count > 0 && highest >= (uint32_t)vertexCount) return -1;
    return p == end ? 0 : -1;
}

int c4ds_decode_frame(const unsigned char *record, size_t length, const c4ds_header *h, const c4ds_shared *shared,
                      uint32_t frame, c4ds_scratch *scratch, c4ds_model *m)
{
    const unsigned char *p = record, *end = record + length;
    if (length < 12) return -1;
    uint32_t vc = rd32(p + 4), tc = rd32(p + 8);
    /* A record that names another frame would fake the play order (a loop point where there is none). */
    if (rd32(p) != frame || vc > h->maxVertices || tc > h->maxTriangles) return -1;
    p += 12;
    if (tc > 0 && vc == 0) return -1;

    section s[6];
    for (int i = 0; i < 6; i++)
        if (read_section(&p, end, (unsigned)i, shared, &s[i]) != 0) return -1;
    if (p != end) return -1;

    size_t blocks = (size_t)(h->textureSize / 4) * (h->textureSize / 4);
    if (s[0].rawSize != 6 * vc || s[1].rawSize != 4 * vc || s[2].rawSize != 2 * vc) return -1;
    if (s[3].rawSize < 6 * (size_t)tc || s[3].rawSize > 18 * (size_t)tc) return -1;
    if (s[4].rawSize != 4 * blocks || s[5].rawSize != 4 * blocks) return -1;

    size_t need = s[3].rawSize;
    if (need < 6 * (size_t)vc) need = 6 * (size_t)vc;
    if (need < 8 * blocks) need = 8 * blocks;
    unsigned char *work = scratch_reserve(scratch, need + 2 * C4DS_SLACK);
    if (!work) return -1;

    const unsigned char *d;
    if (!(d = payload(&s[0], work))) return -1;
    decode_positions(d, (int)vc, h, m->positions);
    if (!(d = payload(&s[1], work))) return -1;
    decode_uvs(d, (int)vc, m->uvs);
    if (!(d = payload(&s[2], work))) return -1;
    decode_normals(d, (int)vc, m->normals);
    if (!(d = payload(&s[3], work))) return -1;
    if (decode_indices(d, s[3].rawSize, 3 * (int)tc, (int)vc, m->indices) != 0) return -1;

    if (blocks > 0) {
        const unsigned char *ends = payload(&s[4], work);
        const unsigned char *sels = ends ? payload(&s[5], work + 4 * blocks + C4DS_SLACK) : NULL;
        if (!sels) return -1;
        unsigned char *t = m->texture;
        for (size_t b = 0; b < blocks; b++) {
            uint32_t e, q;
            memcpy(&e, ends + 4 * b, 4);
            memcpy(&q, sels + 4 * b, 4);
            uint64_t block = (uint64_t)e | ((uint64_t)q << 32); /* little-endian hosts */
            memcpy(t + 8 * b, &block, 8);
        }
    }
    m->frame = (int)frame;
    m->vertexCount = (int)vc;
    m->triangleCount = (int)tc;
    return 0;
}
