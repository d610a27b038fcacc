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

/* Reads one plane of count values of at most maxWidth bits from *in; each residual r (zig-zag decoded) updates
 * dst: predicted, dst[i] += r; otherwise dst[i] = dst[i - 1] + r (dst[-1] = 0). Values wrap at 2^maxWidth.
 * Reads up to 3 bytes past a block (C4DS_SLACK covers them). Returns 0, or -1 on a corrupt plane. */
#define PLANE(NAME, T)                                                                                            \
    int NAME(const unsigned char **in, const unsigned char *end, T *dst, size_t count, int predicted)             \
    {                                                                                                             \
        const unsigned maxWidth = 8 * sizeof(T);                                                                  \
        const unsigned char *p = *in;                                                                             \
        T prev = 0;                                                                                               \
        uint32_t z[BLOCK];                                                                                        \
        for (size_t at = 0; at < count; at += BLOCK) {                                                            \
            if (p >= end) return -1;                                                                              \
            unsigned w = *p++;                                                                                    \
            if (w > maxWidth || (size_t)(end - p) < 4u * w) return -1;                                            \
            if (w) unpackers[w](p, z);                                                                            \
            else memset(z, 0, sizeof z);                                                                          \
            p += 4u * w;                                                                                          \
            size_t n = count - at < BLOCK ? count - at : BLOCK;                                                   \
            T *d = dst + at;                                                                                      \
            if (predicted) {                                                                                      \
                for (size_t i = 0; i < n; i++) d[i] = (T)(d[i] + ((z[i] >> 1) ^ (0u - (z[i] & 1))));              \
            } else {                                                                                              \
                for (size_t i = 0; i < n; i++) d[i] = prev = (T)(prev + ((z[i] >> 1) ^ (0u - (z[i] & 1))));       \
            }                                                                                                     \
        }                                                                                                         \
        *in = p;                                                                                                  \
        return 0;                                                                                                 \
    }
PLANE(c4ds_unpack_plane16, uint16_t)
PLANE(c4ds_unpack_plane8, uint8_t)
