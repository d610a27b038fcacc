#include <string.h>

#include "format.h"

/* Reads a length extension: bytes added until one below 255. */
static int read_extension(const unsigned char **in, const unsigned char *end, size_t *value)
{
    unsigned char b;
    do {
        if (*in >= end) return -1;
        b = *(*in)++;
        *value += b;
    } while (b == 255);
    return 0;
}

/* Copies in 16-byte steps; may write up to 15 bytes past dst + length (into the caller's slack). */
static void wild_copy(unsigned char *dst, const unsigned char *src, size_t length)
{
    unsigned char *stop = dst + length;
    do {
        memcpy(dst, src, 16);
        dst += 16;
        src += 16;
    } while (dst < stop);
}

int c4ds_lz_decode(const unsigned char *in, size_t inLength, unsigned char *out, size_t outLength)
{
    const unsigned char *ip = in, *iend = in + inLength;
    unsigned char *op = out, *oend = out + outLength;

    while (ip < iend) {
        unsigned token = *ip++;
        size_t literals = token >> 4;
        if (literals == 15 && read_extension(&ip, iend, &literals) != 0) return -1;
        if (literals > (size_t)(iend - ip) || literals > (size_t)(oend - op)) return -1;
        if (literals) wild_copy(op, ip, literals); /* reads at most 15 bytes into the input's slack */
        ip += literals;
        op += literals;
        if (ip == iend) break;

        if (iend - ip < 2) return -1;
        size_t offset = (size_t)ip[0] | ((size_t)ip[1] << 8);
        ip += 2;
        size_t length = (token & 15);
        if (length == 15 && read_extension(&ip, iend, &length) != 0) return -1;
        length += 4;
        if (offset == 0 || offset > (size_t)(op - out) || length > (size_t)(oend - op)) return -1;

        const unsigned char *match = op - offset;
        if (offset >= 16) {
            wild_copy(op, match, length);
            op += length;
        } else {
            /* A short period: copy what is already there, doubling the span each time. */
            unsigned char *stop = op + length;
            while (op < stop) {
                size_t span = (size_t)(op - match);
                if (span > (size_t)(stop - op)) span = (size_t)(stop - op);
                memcpy(op, match, span);
                op += span;
            }
        }
    }
    return op == oend ? 0 : -1;
}
