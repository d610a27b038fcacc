#include <math.h>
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

static size_t header_size_of(unsigned version)
{
    return version == 1 ? C4DS_HEADER_SIZE : version == 2 ? C4DS_HEADER_V2_SIZE : C4DS_HEADER_V3_SIZE;
}

static size_t entry_size(const c4ds_header *h)
{
    return h->version >= 3 ? C4DS_INDEX_ENTRY_V3_SIZE : C4DS_INDEX_ENTRY_SIZE;
}

size_t c4ds_index_bytes(const c4ds_header *h) { return (size_t)h->frameCount * entry_size(h); }

int c4ds_parse_header(const unsigned char *b, size_t length, uint64_t fileSize, c4ds_header *h, char *why)
{
    if (length < C4DS_HEADER_SIZE || fileSize < C4DS_HEADER_SIZE || memcmp(b, "E4DS", 4) != 0)
        return refuse(why, "not a 4DS file");
    unsigned version = rd16(b + 4), headerSize = rd16(b + 6);
    if (version < 1 || version > 3 || headerSize != header_size_of(version))
        return refuse(why, "4DS version %u with a %u-byte header, not version 1, 2 or 3", version, headerSize);
    if (length < headerSize || fileSize < headerSize) return refuse(why, "header is cut short");
    if (version >= 3 && c4ds_crc32c(b, C4DS_HEADER_V3_SIZE - 4) != rd32(b + C4DS_HEADER_V3_SIZE - 4))
        return refuse(why, "header is damaged (its checksum does not match)");
    h->version = version;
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
    h->sharedOffset = version >= 2 ? rd64(b + 64) : 0;
    h->sharedSize = version >= 2 ? rd32(b + 72) : 0;
    h->sharedCount = version >= 2 ? rd32(b + 76) : 0;
    h->indexChecksum = version >= 3 ? rd32(b + 84) : 0;
    h->sharedChecksum = version >= 3 ? rd32(b + 88) : 0;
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
        (uint64_t)h->frameCount * entry_size(h) > fileSize - h->indexOffset)
        return refuse(why, "frame index lies outside the file");
    return 0;
}

int c4ds_parse_index(const unsigned char *b, size_t length, const c4ds_header *h, const c4ds_shared *shared,
                     uint64_t fileSize, c4ds_index_entry *out, char *why)
{
    size_t step = entry_size(h);
    if (length < c4ds_index_bytes(h)) return refuse(why, "frame index is cut short");
    if (h->version >= 3 && c4ds_crc32c(b, c4ds_index_bytes(h)) != h->indexChecksum)
        return refuse(why, "frame index is damaged (its checksum does not match)");
    uint32_t largest = 0;
    for (uint32_t i = 0; i < h->frameCount; i++) {
        const unsigned char *e = b + (size_t)i * step;
        out[i].offset = rd64(e);
        out[i].size = rd32(e + 8);
        out[i].checksum = h->version >= 3 ? rd32(e + 12) : 0;
        out[i].reference = h->version >= 3 ? rd32(e + 16) : C4DS_NO_REFERENCE;
        if (out[i].size < C4DS_RECORD_MIN_SIZE || out[i].offset > fileSize || out[i].size > fileSize - out[i].offset)
            return refuse(why, "frame %u lies outside the file or is too short", i);
        /* A frame is predicted only from the one before it, so a seek reads back to the last keyframe. */
        if (out[i].reference != C4DS_NO_REFERENCE && (i == 0 || out[i].reference != i - 1))
            return refuse(why, "frame %u is predicted from frame %u, not from the frame before it", i, out[i].reference);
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
    m->ownPositions = malloc(v * 3 * sizeof(float));
    m->ownUvs = malloc(v * 2 * sizeof(float));
    m->ownNormals = malloc(v * 3 * sizeof(float));
    m->ownIndices = malloc(t * 3 * sizeof(int));
    m->ownTexture = malloc(c4ds_texture_bytes(h) ? c4ds_texture_bytes(h) : 1);
    if (!m->ownPositions || !m->ownUvs || !m->ownNormals || !m->ownIndices || !m->ownTexture) {
        c4ds_model_free(m);
        return -1;
    }
    m->positions = m->ownPositions;
    m->uvs = m->ownUvs;
    m->normals = m->ownNormals;
    m->indices = m->ownIndices;
    m->texture = m->ownTexture;
    for (int i = 0; i < C4DS_PARTS; i++) m->sharedPart[i] = -1;
    return 0;
}

void c4ds_model_free(c4ds_model *m)
{
    free(m->ownPositions);
    free(m->ownUvs);
    free(m->ownNormals);
    free(m->ownIndices);
    free(m->ownTexture);
    memset(m, 0, sizeof *m);
}

int c4ds_scratch_init(c4ds_scratch *s, const c4ds_header *h)
{
    memset(s, 0, sizeof *s);
    size_t v = h->maxVertices ? h->maxVertices : 1;
    s->stateFrame = -1;
    s->quantised = malloc(v * 3 * sizeof *s->quantised);
    s->codes = malloc(v * 2);
    if (!s->quantised || !s->codes) {
        c4ds_scratch_free(s);
        return -1;
    }
    return 0;
}

void c4ds_scratch_free(c4ds_scratch *s)
{
    free(s->data);
    free(s->quantised);
    free(s->codes);
    memset(s, 0, sizeof *s);
    s->stateFrame = -1;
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
    int shared; /* the table entry it refers to, or -1 */
} section;

#define CODING_STORED 0u
#define CODING_LZ 1u
#define CODING_SHARED 2u
/* Version 3: positions and normals as packed residuals, from the vertex before (spatial) or from the same vertex
 * of the reference frame (predicted). */
#define CODING_PACKED 3u
#define CODING_PREDICTED 4u

enum { KIND_POSITIONS, KIND_UVS, KIND_NORMALS, KIND_INDICES, KIND_ENDPOINTS, KIND_SELECTORS };

/* Reads a section header and its data. A shared section (allowed only when shared is not NULL) must name an
 * entry of the table made for the same section kind and of the same size. Packed codings exist from version 3
 * on, for positions and normals, and never in the shared table. */
static int read_section(const unsigned char **p, const unsigned char *end, unsigned kind, const c4ds_shared *shared,
                        unsigned version, section *s)
{
    if (end - *p < 12) return -1;
    s->coding = (*p)[0];
    s->rawSize = rd32(*p + 4);
    s->storedSize = rd32(*p + 8);
    s->shared = -1;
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
        s->shared = (int)id;
        return 0;
    }
    int packed = s->coding == CODING_PACKED || s->coding == CODING_PREDICTED;
    if (packed && (version < 3 || !shared || (kind != KIND_POSITIONS && kind != KIND_NORMALS))) return -1;
    if (s->coding > CODING_PREDICTED || s->coding == CODING_SHARED ||
        (s->coding == CODING_STORED && s->storedSize != s->rawSize))
        return -1;
    if ((uint64_t)s->rawSize > (uint64_t)s->storedSize * C4DS_LZ_MAX_RATIO) return -1;
    return 0;
}

/* Returns the decoded payload of a stored, LZ or shared section: in place when stored or shared, otherwise in dst. */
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
    case KIND_POSITIONS: return 6 * (uint64_t)h->maxVertices;
    case KIND_UVS: return 4 * (uint64_t)h->maxVertices;
    case KIND_NORMALS: return 2 * (uint64_t)h->maxVertices;
    case KIND_INDICES: return 18 * (uint64_t)h->maxTriangles;
    default: return 4 * blocks;
    }
}

/* Quantised positions (u16 differences from the vertex before, interleaved x y z) into three planes. */
static void positions_to_planes(const unsigned char *p, size_t n, uint16_t *q, size_t stride)
{
    uint16_t q0 = 0, q1 = 0, q2 = 0;
    for (size_t i = 0; i < n; i++, p += 6) {
        q[i] = q0 = (uint16_t)(q0 + rd16(p));
        q[stride + i] = q1 = (uint16_t)(q1 + rd16(p + 2));
        q[2 * stride + i] = q2 = (uint16_t)(q2 + rd16(p + 4));
    }
}

static void normals_to_planes(const unsigned char *p, size_t n, unsigned char *c, size_t stride)
{
    for (size_t i = 0; i < n; i++) {
        c[i] = p[2 * i];
        c[stride + i] = p[2 * i + 1];
    }
}

/* The hot loops get an AVX2 build beside the baseline one, picked at load time where the processor has it. */
#if defined(__x86_64__) && defined(__GNUC__) && !defined(__clang__) && !defined(__SANITIZE_ADDRESS__)
#define HOT __attribute__((target_clones("avx2", "default")))
#else
#define HOT
#endif

#if defined(__x86_64__) && defined(__GNUC__)
#include <immintrin.h>
#define SIMD_X86 1

/* Eight x, eight y and eight z to 24 interleaved floats. */
__attribute__((target("avx2"))) static inline void store_xyz(float *out, __m256 x, __m256 y, __m256 z)
{
    __m256 rxy = _mm256_shuffle_ps(x, y, _MM_SHUFFLE(2, 0, 2, 0));
    __m256 ryz = _mm256_shuffle_ps(y, z, _MM_SHUFFLE(3, 1, 3, 1));
    __m256 rzx = _mm256_shuffle_ps(z, x, _MM_SHUFFLE(3, 1, 2, 0));
    __m256 r03 = _mm256_shuffle_ps(rxy, rzx, _MM_SHUFFLE(2, 0, 2, 0));
    __m256 r14 = _mm256_shuffle_ps(ryz, rxy, _MM_SHUFFLE(3, 1, 2, 0));
    __m256 r25 = _mm256_shuffle_ps(rzx, ryz, _MM_SHUFFLE(3, 1, 3, 1));
    _mm256_storeu_ps(out, _mm256_permute2f128_ps(r03, r14, 0x20));
    _mm256_storeu_ps(out + 8, _mm256_permute2f128_ps(r25, r03, 0x30));
    _mm256_storeu_ps(out + 16, _mm256_permute2f128_ps(r14, r25, 0x31));
}

/* Eight vertices at a time, with the same multiply and add as one at a time (no fused rounding). */
__attribute__((target("avx2"))) static size_t dequantise_positions8(const uint16_t *x, const uint16_t *y, const uint16_t *z,
                                                                    size_t n, const float *lo, const float *step, float *out)
{
    const __m256 lx = _mm256_set1_ps(lo[0]), ly = _mm256_set1_ps(lo[1]), lz = _mm256_set1_ps(lo[2]);
    const __m256 sx = _mm256_set1_ps(step[0]), sy = _mm256_set1_ps(step[1]), sz = _mm256_set1_ps(step[2]);
    size_t i = 0;
    for (; i + 8 <= n; i += 8) {
        __m256 qx = _mm256_cvtepi32_ps(_mm256_cvtepu16_epi32(_mm_loadu_si128((const __m128i *)(x + i))));
        __m256 qy = _mm256_cvtepi32_ps(_mm256_cvtepu16_epi32(_mm_loadu_si128((const __m128i *)(y + i))));
        __m256 qz = _mm256_cvtepi32_ps(_mm256_cvtepu16_epi32(_mm_loadu_si128((const __m128i *)(z + i))));
        store_xyz(out + 3 * i, _mm256_add_ps(lx, _mm256_mul_ps(qx, sx)), _mm256_add_ps(ly, _mm256_mul_ps(qy, sy)),
                  _mm256_add_ps(lz, _mm256_mul_ps(qz, sz)));
    }
    return i;
}
#else
#define SIMD_X86 0
#endif

/* Planes of quantised positions to interleaved floats within the box. */
static void dequantise_positions(const uint16_t *q, size_t n, size_t stride, const c4ds_header *h, float *out)
{
    float step[3], lo[3];
    for (int c = 0; c < 3; c++) {
        lo[c] = h->boxMin[c];
        step[c] = (h->boxMax[c] - h->boxMin[c]) / 65535.0f;
    }
    const uint16_t *x = q, *y = q + stride, *z = q + 2 * stride;
    size_t i = 0;
#if SIMD_X86
    if (__builtin_cpu_supports("avx2")) i = dequantise_positions8(x, y, z, n, lo, step, out);
#endif
    for (; i < n; i++) {
        out[3 * i] = lo[0] + (float)x[i] * step[0];
        out[3 * i + 1] = lo[1] + (float)y[i] * step[1];
        out[3 * i + 2] = lo[2] + (float)z[i] * step[2];
    }
}

HOT static void decode_uvs(const unsigned char *p, size_t n, float *out)
{
    const float scale = 1.0f / 65535.0f;
    uint16_t u = 0, v = 0;
    for (size_t i = 0; i < n; i++, p += 4, out += 2) {
        u = (uint16_t)(u + rd16(p));
        v = (uint16_t)(v + rd16(p + 2));
        out[0] = (float)u * scale;
        out[1] = (float)v * scale;
    }
}

#if SIMD_X86
/* Eight vertices at a time; the reciprocal square root estimate refined by one Newton step is within 2e-7 of
 * the exact length, far below what two bytes of octahedral code resolve (about 1e-2). */
__attribute__((target("avx2,fma"))) static size_t decode_normals8(const unsigned char *a, const unsigned char *b, size_t n,
                                                                  float *out)
{
    const __m256 scale = _mm256_set1_ps(1.0f / 127.5f), one = _mm256_set1_ps(1.0f), zero = _mm256_setzero_ps();
    const __m256 signBit = _mm256_set1_ps(-0.0f), half = _mm256_set1_ps(0.5f), threeHalves = _mm256_set1_ps(1.5f);
    size_t i = 0;
    for (; i + 8 <= n; i += 8) {
        __m256 x = _mm256_fmsub_ps(_mm256_cvtepi32_ps(_mm256_cvtepu8_epi32(_mm_loadl_epi64((const __m128i *)(a + i)))), scale, one);
        __m256 y = _mm256_fmsub_ps(_mm256_cvtepi32_ps(_mm256_cvtepu8_epi32(_mm_loadl_epi64((const __m128i *)(b + i)))), scale, one);
        __m256 ax = _mm256_andnot_ps(signBit, x), ay = _mm256_andnot_ps(signBit, y);
        __m256 z = _mm256_sub_ps(_mm256_sub_ps(one, ax), ay);
        /* Folded: (1 - |y|) with x's sign (+ for 0), (1 - |x|) with y's. */
        __m256 fx = _mm256_or_ps(_mm256_sub_ps(one, ay), _mm256_and_ps(x, signBit));
        __m256 fy = _mm256_or_ps(_mm256_sub_ps(one, ax), _mm256_and_ps(y, signBit));
        __m256 below = _mm256_cmp_ps(z, zero, _CMP_LT_OQ);
        x = _mm256_blendv_ps(x, fx, below);
        y = _mm256_blendv_ps(y, fy, below);
        __m256 len2 = _mm256_fmadd_ps(z, z, _mm256_fmadd_ps(y, y, _mm256_mul_ps(x, x)));
        __m256 r = _mm256_rsqrt_ps(len2);
        r = _mm256_mul_ps(r, _mm256_fnmadd_ps(_mm256_mul_ps(half, len2), _mm256_mul_ps(r, r), threeHalves));
        store_xyz(out + 3 * i, _mm256_mul_ps(x, r), _mm256_mul_ps(y, r), _mm256_mul_ps(z, r));
    }
    return i;
}
#endif

/* Planes of octahedral codes (a, then b) to interleaved unit vectors. */
static void decode_normals(const unsigned char *c, size_t n, size_t stride, float *out)
{
    const unsigned char *a = c, *b = c + stride;
    size_t i = 0;
#if SIMD_X86
    if (__builtin_cpu_supports("avx2") && __builtin_cpu_supports("fma")) i = decode_normals8(a, b, n, out);
#endif
    for (; i < n; i++) {
        float x = (float)a[i] / 127.5f - 1.0f, y = (float)b[i] / 127.5f - 1.0f;
        float z = 1.0f - fabsf(x) - fabsf(y);
        float fx = (1.0f - fabsf(y)) * (x >= 0.0f ? 1.0f : -1.0f);
        float fy = (1.0f - fabsf(x)) * (y >= 0.0f ? 1.0f : -1.0f);
        x = z < 0.0f ? fx : x;
        y = z < 0.0f ? fy : y;
        float inv = 1.0f / sqrtf(x * x + y * y + z * z);
        out[3 * i] = x * inv;
        out[3 * i + 1] = y * inv;
        out[3 * i + 2] = z * inv;
    }
}

/* Decodes count index codes; returns the bytes used (0 when the payload is short) and the highest index. */
static size_t decode_indices(const unsigned char *p, size_t length, size_t count, int *out, uint32_t *highestOut)
{
    const unsigned char *start = p, *end = p + length;
    uint32_t prev = 0, highest = 0;
    for (size_t i = 0; i < count; i++) {
        if (end - p < 2) return 0;
        uint32_t z = rd16(p);
        p += 2;
        if (z == 0xffff) { /* escape: the full 32-bit code follows */
            if (end - p < 4) return 0;
            z = rd32(p);
            p += 4;
        }
        prev += (z >> 1) ^ (0u - (z & 1));
        highest = prev > highest ? prev : highest; /* a negative index wraps to a huge value */
        out[i] = (int)prev;
    }
    *highestOut = highest;
    return (size_t)(p - start);
}

/* Number of index codes in a payload, or SIZE_MAX when it ends inside one. */
static size_t count_index_codes(const unsigned char *p, size_t length)
{
    size_t count = 0, at = 0;
    while (at < length) {
        at += rd16(p + at) == 0xffff && at + 2 <= length ? 6 : 2;
        count++;
    }
    return at == length ? count : SIZE_MAX;
}

static void interleave_texture(const unsigned char *ends, const unsigned char *sels, size_t blocks, unsigned char *t)
{
    for (size_t b = 0; b < blocks; b++) {
        uint32_t e, q;
        memcpy(&e, ends + 4 * b, 4);
        memcpy(&q, sels + 4 * b, 4);
        uint64_t block = (uint64_t)e | ((uint64_t)q << 32); /* little-endian hosts */
        memcpy(t + 8 * b, &block, 8);
    }
}

static void shared_entry_free(c4ds_shared_section *e)
{
    free(e->data);
    free(e->floats);
    free(e->quantised);
    free(e->codes);
    free(e->indices);
    free(e->texture);
}

void c4ds_shared_free(c4ds_shared *shared)
{
    for (uint32_t i = 0; i < shared->count; i++) shared_entry_free(&shared->sections[i]);
    free(shared->sections);
    shared->sections = NULL;
    shared->count = 0;
}

/* Decodes an entry into what models hand out; returns 0, or -1 when out of memory. Indices whose codes do not
 * fill the payload exactly are kept undecoded: a record that uses them is corrupt. */
static int predecode_shared(c4ds_shared_section *e, const c4ds_header *h)
{
    size_t n;
    switch (e->kind) {
    case KIND_POSITIONS:
        n = e->rawSize / 6;
        e->quantised = malloc((n ? n : 1) * 3 * sizeof *e->quantised);
        e->floats = malloc((n ? n : 1) * 3 * sizeof(float));
        if (!e->quantised || !e->floats) return -1;
        positions_to_planes(e->data, n, e->quantised, n);
        dequantise_positions(e->quantised, n, n, h, e->floats);
        return 0;
    case KIND_UVS:
        n = e->rawSize / 4;
        if (!(e->floats = malloc((n ? n : 1) * 2 * sizeof(float)))) return -1;
        decode_uvs(e->data, n, e->floats);
        return 0;
    case KIND_NORMALS:
        n = e->rawSize / 2;
        e->codes = malloc(n ? 2 * n : 1);
        e->floats = malloc((n ? n : 1) * 3 * sizeof(float));
        if (!e->codes || !e->floats) return -1;
        normals_to_planes(e->data, n, e->codes, n);
        decode_normals(e->codes, n, n, e->floats);
        return 0;
    case KIND_INDICES:
        n = count_index_codes(e->data, e->rawSize);
        if (n == SIZE_MAX || n % 3 != 0) return 0;
        if (!(e->indices = malloc((n ? n : 1) * sizeof(int)))) return -1;
        decode_indices(e->data, e->rawSize, n, e->indices, &e->highestIndex);
        e->indexCount = (uint32_t)n;
        e->indicesValid = 1;
        return 0;
    default:
        return 0;
    }
}

int c4ds_parse_shared(const unsigned char *b, size_t length, const c4ds_header *h, c4ds_shared *out, char *why)
{
    memset(out, 0, sizeof *out);
    if (h->sharedCount == 0) return 0;
    if (length < h->sharedSize) return refuse(why, "shared-section table is cut short");
    if (h->version >= 3 && c4ds_crc32c(b, h->sharedSize) != h->sharedChecksum)
        return refuse(why, "shared-section table is damaged (its checksum does not match)");
    out->sections = calloc(h->sharedCount, sizeof *out->sections);
    if (!out->sections) return refuse(why, "no memory for %u shared sections", h->sharedCount);
    const unsigned char *p = b, *end = b + h->sharedSize;
    for (uint32_t i = 0; i < h->sharedCount; i++) {
        section s;
        unsigned kind = end - p >= 4 ? p[0] : 6u;
        if (kind > 5 || (p += 4, read_section(&p, end, kind, NULL, h->version, &s)) != 0 ||
            s.rawSize > section_limit(h, kind)) {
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
        if (predecode_shared(e, h) != 0) {
            c4ds_shared_free(out);
            return refuse(why, "no memory for shared section %u", i);
        }
    }
    if (p != end) {
        c4ds_shared_free(out);
        return refuse(why, "shared-section table has bytes left over");
    }
    /* A texture's two planes shared side by side are interleaved once, for every frame that names both. */
    size_t blocks = (size_t)(h->textureSize / 4) * (h->textureSize / 4);
    for (uint32_t i = 0; i + 1 < out->count; i++) {
        c4ds_shared_section *e = &out->sections[i], *next = &out->sections[i + 1];
        if (e->kind != KIND_ENDPOINTS || next->kind != KIND_SELECTORS || blocks == 0 || e->rawSize != 4 * blocks ||
            next->rawSize != 4 * blocks)
            continue;
        if (!(e->texture = malloc(8 * blocks))) {
            c4ds_shared_free(out);
            return refuse(why, "no memory for shared section %u", i);
        }
        interleave_texture(e->data, next->data, blocks, e->texture);
    }
    return 0;
}

int c4ds_record_intact(const unsigned char *record, size_t length, const c4ds_header *h, const c4ds_index_entry *e)
{
    return h->version < 3 || c4ds_crc32c(record, length) == e->checksum;
}

/* Positions into the scratch state planes; 0 on success. */
static int positions_state(const section *s, const c4ds_shared *shared, uint32_t vc, unsigned char *work,
                           c4ds_scratch *sc, size_t stride)
{
    if (s->coding == CODING_SHARED) {
        const uint16_t *q = shared->sections[s->shared].quantised;
        for (int c = 0; c < 3; c++) memcpy(sc->quantised + c * stride, q + c * (size_t)vc, vc * sizeof *q);
        return 0;
    }
    if (s->coding == CODING_PACKED || s->coding == CODING_PREDICTED) {
        const unsigned char *p = s->data, *end = s->data + s->storedSize;
        for (int c = 0; c < 3; c++)
            if (c4ds_unpack_plane16(&p, end, sc->quantised + c * stride, vc, s->coding == CODING_PREDICTED) != 0)
                return -1;
        return p == end ? 0 : -1;
    }
    const unsigned char *d = payload(s, work);
    if (!d) return -1;
    positions_to_planes(d, vc, sc->quantised, stride);
    return 0;
}

static int normals_state(const section *s, const c4ds_shared *shared, uint32_t vc, unsigned char *work,
                         c4ds_scratch *sc, size_t stride)
{
    if (s->coding == CODING_SHARED) {
        const unsigned char *c = shared->sections[s->shared].codes;
        memcpy(sc->codes, c, vc);
        memcpy(sc->codes + stride, c + vc, vc);
        return 0;
    }
    if (s->coding == CODING_PACKED || s->coding == CODING_PREDICTED) {
        const unsigned char *p = s->data, *end = s->data + s->storedSize;
        for (int c = 0; c < 2; c++)
            if (c4ds_unpack_plane8(&p, end, sc->codes + c * stride, vc, s->coding == CODING_PREDICTED) != 0) return -1;
        return p == end ? 0 : -1;
    }
    const unsigned char *d = payload(s, work);
    if (!d) return -1;
    normals_to_planes(d, vc, sc->codes, stride);
    return 0;
}

static int decode_frame(const unsigned char *record, size_t length, const c4ds_header *h, const c4ds_shared *shared,
                        uint32_t frame, const c4ds_index_entry *entry, c4ds_scratch *sc, c4ds_model *m)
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
        if (read_section(&p, end, (unsigned)i, shared, h->version, &s[i]) != 0) return -1;
    if (p != end) return -1;

    size_t blocks = (size_t)(h->textureSize / 4) * (h->textureSize / 4);
    if (s[0].rawSize != 6 * vc || s[1].rawSize != 4 * vc || s[2].rawSize != 2 * vc) return -1;
    if (s[3].rawSize < 6 * (size_t)tc || s[3].rawSize > 18 * (size_t)tc) return -1;
    if (s[4].rawSize != 4 * blocks || s[5].rawSize != 4 * blocks) return -1;
    /* Predicted sections add to the reference frame's values, which the state must hold. */
    int predicted = s[0].coding == CODING_PREDICTED || s[2].coding == CODING_PREDICTED;
    if (predicted && (entry->reference == C4DS_NO_REFERENCE || sc->stateFrame != (int)entry->reference ||
                      sc->stateVertices != vc))
        return -1;

    size_t need = s[3].rawSize;
    if (need < 6 * (size_t)vc) need = 6 * (size_t)vc;
    if (need < 8 * blocks) need = 8 * blocks;
    unsigned char *work = scratch_reserve(sc, need + 2 * C4DS_SLACK);
    if (!work) return -1;

    size_t stride = h->maxVertices;
    sc->stateFrame = -1; /* until both planes hold this frame */
    if (positions_state(&s[0], shared, vc, work, sc, stride) != 0 ||
        normals_state(&s[2], shared, vc, work, sc, stride) != 0)
        return -1;
    sc->stateFrame = (int)frame;
    sc->stateVertices = vc;
    if (!m) return 0;

    if (s[0].shared >= 0) {
        m->positions = shared->sections[s[0].shared].floats;
    } else {
        dequantise_positions(sc->quantised, vc, stride, h, m->ownPositions);
        m->positions = m->ownPositions;
    }
    m->sharedPart[C4DS_PART_POSITIONS] = s[0].shared;
    if (s[2].shared >= 0) {
        m->normals = shared->sections[s[2].shared].floats;
    } else {
        decode_normals(sc->codes, vc, stride, m->ownNormals);
        m->normals = m->ownNormals;
    }
    m->sharedPart[C4DS_PART_NORMALS] = s[2].shared;

    const unsigned char *d;
    if (s[1].shared >= 0) {
        m->uvs = shared->sections[s[1].shared].floats;
    } else {
        if (!(d = payload(&s[1], work))) return -1;
        decode_uvs(d, vc, m->ownUvs);
        m->uvs = m->ownUvs;
    }
    m->sharedPart[C4DS_PART_UVS] = s[1].shared;

    if (s[3].shared >= 0) {
        const c4ds_shared_section *e = &shared->sections[s[3].shared];
        if (!e->indicesValid || e->indexCount != 3 * (size_t)tc || (tc > 0 && e->highestIndex >= vc)) return -1;
        m->indices = e->indices;
    } else {
        uint32_t highest = 0;
        if (!(d = payload(&s[3], work)) || decode_indices(d, s[3].rawSize, 3 * (size_t)tc, m->ownIndices, &highest) != s[3].rawSize ||
            (tc > 0 && highest >= vc))
            return -1;
        m->indices = m->ownIndices;
    }
    m->sharedPart[C4DS_PART_INDICES] = s[3].shared;

    m->sharedPart[C4DS_PART_TEXTURE] = -1;
    m->texture = m->ownTexture;
    if (blocks > 0) {
        if (s[4].shared >= 0 && s[5].shared == s[4].shared + 1 && shared->sections[s[4].shared].texture) {
            m->texture = shared->sections[s[4].shared].texture;
            m->sharedPart[C4DS_PART_TEXTURE] = s[4].shared;
        } else {
            const unsigned char *ends = payload(&s[4], work);
            const unsigned char *sels = ends ? payload(&s[5], work + 4 * blocks + C4DS_SLACK) : NULL;
            if (!sels) return -1;
            interleave_texture(ends, sels, blocks, m->ownTexture);
        }
    }
    m->frame = (int)frame;
    m->vertexCount = (int)vc;
    m->triangleCount = (int)tc;
    return 0;
}

int c4ds_decode_frame(const unsigned char *record, size_t length, const c4ds_header *h, const c4ds_shared *shared,
                      uint32_t frame, const c4ds_index_entry *entry, c4ds_scratch *sc, c4ds_model *m)
{
    if (decode_frame(record, length, h, shared, frame, entry, sc, m) == 0) return 0;
    sc->stateFrame = -1;
    return -1;
}
