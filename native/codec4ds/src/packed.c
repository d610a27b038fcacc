/* Packed residuals (docs/4ds-format.md): planes of zig-zag residuals in blocks of 32 values, each block a width
 * byte w and 32 values of w bits. One unpacking routine per width, so the shifts are constants the compiler
 * unrolls and vectorises. */
#include <string.h>

#include "format.h"

#define BLOCK 32



static inline uint32_t load32(const unsigned char *p)
{
    uint32_t v;
    memcpy(&v, p, 4); /* little-endian hosts */
    return v;
}

#define UNPACK(W)                                                                                                 \
    static void unpack_##W(const unsigned char *p, uint32_t *out)                                                \
    {                                                                                                             \
        for (int i = 0; i < BLOCK; i++)                                                                           \
            out[i] = (load32(p + ((i * (W)) >> 3)) >> ((i * (W)) & 7)) & ((1u << (W)) - 1u);                      \
    }
UNPACK(1) UNPACK(2) UNPACK(3) UNPACK(4) UNPACK(5) UNPACK(6) UNPACK(7) UNPACK(8)
UNPACK(9) UNPACK(10) UNPACK(11) UNPACK(12) UNPACK(13) UNPACK(14) UNPACK(15) UNPACK(16)

typedef void (*unpacker)(const unsigned char *, uint32_t *);
static const unpacker unpackers[17] = {NULL, unpack_1, unpack_2, unpack_3, unpack_4, unpack_5, unpack_6,
                                       unpack_7, unpack_8, unpack_9, unpack_10, unpack_11, unpack_12,
                                       unpack_13, unpack_14, unpack_15, unpack_16};

#if defined(__x86_64__) && defined(__GNUC__)
#include <immintrin.h>

/* Per width, the byte shuffle and shifts that pull 8 values of w bits out of two 16-byte loads (values 0-3 from the
 * block's bit 0 on, 4-7 from bit 4w on): each 32-bit lane gets the 4 bytes holding its value. */
static __m256i shuffles[17], shifts[17];

__attribute__((constructor)) static void build_shuffles(void)
{
    for (int w = 1; w <= 16; w++) {
        unsigned char mask[32];
        int shift[8];
        for (int lane = 0; lane < 2; lane++)
            for (int j = 0; j < 4; j++) {
                int bit = j * w + (lane ? (4 * w) & 7 : 0);
                for (int k = 0; k < 4; k++) mask[16 * lane + 4 * j + k] = (unsigned char)((bit >> 3) + k);
                shift[4 * lane + j] = bit & 7;
            }
        memcpy(&shuffles[w], mask, 32);
        memcpy(&shifts[w], shift, 32);
    }
}

/* The 8 values 8g to 8g + 7 of a block of width w at p, still zig-zag coded, in 32-bit lanes. */
__attribute__((target("avx2"))) static inline __m256i coded8(const unsigned char *p, unsigned w, int g)
{
    int bit = g * 8 * (int)w;
    __m256i bytes = _mm256_loadu2_m128i((const __m128i *)(p + ((bit + 4 * (int)w) >> 3)), (const __m128i *)(p + (bit >> 3)));
    __m256i v = _mm256_srlv_epi32(_mm256_shuffle_epi8(bytes, shuffles[w]), shifts[w]);
    return _mm256_and_si256(v, _mm256_set1_epi32((int)((1u << w) - 1u)));
}

/* The 8 residuals of values 8g to 8g + 7 of a block of width w at p, zig-zag decoded, in 32-bit lanes. */
__attribute__((target("avx2"))) static inline __m256i residuals8(const unsigned char *p, unsigned w, int g)
{
    __m256i v = coded8(p, w, g);
    return _mm256_xor_si256(_mm256_srli_epi32(v, 1), _mm256_sub_epi32(_mm256_setzero_si256(), _mm256_and_si256(v, _mm256_set1_epi32(1))));
}

/* A whole predicted block of 16-bit values: d[i] += r[i], sixteen at a time in 16-bit lanes, where the zig-zag
 * decoding and the sum wrap at 2^16 as the scalar path's do. Reads up to 16 bytes past the block (C4DS_SLACK). */
__attribute__((target("avx2"))) static void predicted_block16(const unsigned char *p, unsigned w, uint16_t *d)
{
    const __m256i one = _mm256_set1_epi16(1);
    for (int h = 0; h < 2; h++) {
        /* Packing works per 128-bit half: the quadword permute puts the sixteen values back in order. */
        __m256i v = _mm256_permute4x64_epi64(_mm256_packus_epi32(coded8(p, w, 2 * h), coded8(p, w, 2 * h + 1)), 0xd8);
        __m256i r = _mm256_xor_si256(_mm256_srli_epi16(v, 1), _mm256_sub_epi16(_mm256_setzero_si256(), _mm256_and_si256(v, one)));
        __m256i *at = (__m256i *)(d + 16 * h);
        _mm256_storeu_si256(at, _mm256_add_epi16(_mm256_loadu_si256(at), r));
    }
}

/* The same for 8-bit values, all 32 in one register. */
__attribute__((target("avx2"))) static void predicted_block8(const unsigned char *p, unsigned w, uint8_t *d)
{
    const __m256i one = _mm256_set1_epi8(1), low7 = _mm256_set1_epi8(0x7f);
    __m256i words01 = _mm256_packus_epi32(coded8(p, w, 0), coded8(p, w, 1));
    __m256i words23 = _mm256_packus_epi32(coded8(p, w, 2), coded8(p, w, 3));
    /* Each 32-bit lane now holds four values of one group; the dword permute puts the groups back in order. */
    __m256i v = _mm256_permutevar8x32_epi32(_mm256_packus_epi16(words01, words23), _mm256_setr_epi32(0, 4, 1, 5, 2, 6, 3, 7));
    __m256i half = _mm256_and_si256(_mm256_srli_epi16(v, 1), low7);
    __m256i r = _mm256_xor_si256(half, _mm256_sub_epi8(_mm256_setzero_si256(), _mm256_and_si256(v, one)));
    __m256i *at = (__m256i *)d;
    _mm256_storeu_si256(at, _mm256_add_epi8(_mm256_loadu_si256(at), r));
}

/* Inclusive prefix sums of eight 32-bit lanes, plus carry in every lane. */
__attribute__((target("avx2"))) static inline __m256i prefix8(__m256i v, __m256i carry)
{
    v = _mm256_add_epi32(v, _mm256_slli_si256(v, 4));
    v = _mm256_add_epi32(v, _mm256_slli_si256(v, 8));
    __m256i low = _mm256_permutevar8x32_epi32(v, _mm256_set1_epi32(3)); /* the low half's total, everywhere */
    v = _mm256_add_epi32(v, _mm256_blend_epi32(_mm256_setzero_si256(), low, 0xf0));
    return _mm256_add_epi32(v, carry);
}

/* A whole spatial block: each value the one before plus its residual; *prev carries across blocks. */
__attribute__((target("avx2"))) static void spatial_block16(const unsigned char *p, unsigned w, uint16_t *d, uint16_t *prev)
{
    __m256i carry = _mm256_set1_epi32(*prev);
    for (int g = 0; g < 4; g++) {
        __m256i sum = _mm256_and_si256(prefix8(residuals8(p, w, g), carry), _mm256_set1_epi32(0xffff));
        carry = _mm256_permutevar8x32_epi32(sum, _mm256_set1_epi32(7));
        _mm_storeu_si128((__m128i *)(d + 8 * g), _mm_packus_epi32(_mm256_castsi256_si128(sum), _mm256_extracti128_si256(sum, 1)));
    }
    *prev = d[BLOCK - 1];
}

__attribute__((target("avx2"))) static void spatial_block8(const unsigned char *p, unsigned w, uint8_t *d, uint8_t *prev)
{
    __m256i carry = _mm256_set1_epi32(*prev);
    for (int g = 0; g < 4; g++) {
        __m256i sum = _mm256_and_si256(prefix8(residuals8(p, w, g), carry), _mm256_set1_epi32(0xff));
        carry = _mm256_permutevar8x32_epi32(sum, _mm256_set1_epi32(7));
        __m128i words = _mm_packus_epi32(_mm256_castsi256_si128(sum), _mm256_extracti128_si256(sum, 1));
        _mm_storel_epi64((__m128i *)(d + 8 * g), _mm_packus_epi16(words, words));
    }
    *prev = d[BLOCK - 1];
}

static int have_avx2(void) { return __builtin_cpu_supports("avx2"); }
#define FAST_PREDICTED 1
#else
#define FAST_PREDICTED 0
#endif

/* Reads one plane of count values of at most maxWidth bits from *in; each residual r (zig-zag decoded) updates
 * dst: predicted, dst[i] += r; otherwise dst[i] = dst[i - 1] + r (dst[-1] = 0). Values wrap at 2^maxWidth.
 * Reads up to 16 bytes past a block (C4DS_SLACK covers them). Returns 0, or -1 on a corrupt plane. Whole predicted
 * blocks take the AVX2 path where the processor has it. */
#define PLANE(NAME, T, FAST, FAST_SPATIAL)                                                                        \
    int NAME(const unsigned char **in, const unsigned char *end, T *dst, size_t count, int predicted)             \
    {                                                                                                             \
        const unsigned maxWidth = 8 * sizeof(T);                                                                  \
        const unsigned char *p = *in;                                                                             \
        const int fast = FAST_PREDICTED && FAST_CHECK;                                                            \
        T prev = 0;                                                                                               \
        uint32_t z[BLOCK];                                                                                        \
        for (size_t at = 0; at < count; at += BLOCK) {                                                            \
            if (p >= end) return -1;                                                                              \
            unsigned w = *p++;                                                                                    \
            if (w > maxWidth || (size_t)(end - p) < 4u * w) return -1;                                            \
            size_t n = count - at < BLOCK ? count - at : BLOCK;                                                   \
            T *d = dst + at;                                                                                      \
            if (fast && n == BLOCK && w) {                                                                        \
                if (predicted) FAST(p, w, d);                                                                     \
                else FAST_SPATIAL(p, w, d, &prev);                                                                \
                p += 4u * w;                                                                                      \
                continue;                                                                                         \
            }                                                                                                     \
            if (w) unpackers[w](p, z);                                                                            \
            else memset(z, 0, sizeof z);                                                                          \
            p += 4u * w;                                                                                          \
            if (predicted) {                                                                                      \
                for (size_t i = 0; i < n; i++) d[i] = (T)(d[i] + ((z[i] >> 1) ^ (0u - (z[i] & 1))));              \
            } else {                                                                                              \
                for (size_t i = 0; i < n; i++) d[i] = prev = (T)(prev + ((z[i] >> 1) ^ (0u - (z[i] & 1))));       \
            }                                                                                                     \
        }                                                                                                         \
        *in = p;                                                                                                  \
        return 0;                                                                                                 \
    }
#if FAST_PREDICTED
#define FAST_CHECK have_avx2()
PLANE(c4ds_unpack_plane16, uint16_t, predicted_block16, spatial_block16)
PLANE(c4ds_unpack_plane8, uint8_t, predicted_block8, spatial_block8)
#else
#define FAST_CHECK 0
#define NO_FAST(p, w, d) ((void)0)
#define NO_FAST_SPATIAL(p, w, d, prev) ((void)0)
PLANE(c4ds_unpack_plane16, uint16_t, NO_FAST, NO_FAST_SPATIAL)
PLANE(c4ds_unpack_plane8, uint8_t, NO_FAST, NO_FAST_SPATIAL)
#endif
