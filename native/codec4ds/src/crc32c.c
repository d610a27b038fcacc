/* CRC-32C (Castagnoli, reflected polynomial 0x82F63B78, initial and final value all ones): the SSE 4.2
 * instruction where the processor has it, a table otherwise. */
#include <pthread.h>
#include <string.h>

#include "format.h"

static uint32_t table[8][256];
static pthread_once_t table_once = PTHREAD_ONCE_INIT;

static void build_table(void)
{
    for (uint32_t i = 0; i < 256; i++) {
        uint32_t c = i;
        for (int k = 0; k < 8; k++) c = c & 1 ? (c >> 1) ^ 0x82f63b78u : c >> 1;
        table[0][i] = c;
    }
    for (uint32_t i = 0; i < 256; i++)
        for (int t = 1; t < 8; t++) table[t][i] = (table[t - 1][i] >> 8) ^ table[0][table[t - 1][i] & 0xff];
}

static uint32_t crc_table(uint32_t crc, const unsigned char *p, size_t n)
{
    pthread_once(&table_once, build_table);
    for (; n >= 8; n -= 8, p += 8) {
        uint32_t lo, hi;
        memcpy(&lo, p, 4);
        memcpy(&hi, p + 4, 4);
        lo ^= crc; /* little-endian hosts */
        crc = table[7][lo & 0xff] ^ table[6][(lo >> 8) & 0xff] ^ table[5][(lo >> 16) & 0xff] ^ table[4][lo >> 24] ^
              table[3][hi & 0xff] ^ table[2][(hi >> 8) & 0xff] ^ table[1][(hi >> 16) & 0xff] ^ table[0][hi >> 24];
    }
    while (n--) crc = (crc >> 8) ^ table[0][(crc ^ *p++) & 0xff];
    return crc;
}

#if defined(__x86_64__)
#include <nmmintrin.h>

/* Carry-less a * b modulo the polynomial, in the reflected bit order the CRC uses. */
static uint32_t multiply(uint32_t a, uint32_t b)
{
    uint32_t m = 1u << 31, p = 0;
    for (;;) {
        if (a & m) {
            p ^= b;
            if ((a & (m - 1)) == 0) break;
        }
        m >>= 1;
        b = b & 1 ? (b >> 1) ^ 0x82f63b78u : b >> 1;
    }
    return p;
}

/* x^(8n) modulo the polynomial: what a CRC register is multiplied by when n zero bytes follow. */
static uint32_t zeros_operator(size_t n)
{
    uint32_t power = 1u << 30; /* x^1, then x^2, x^4, ... by squaring */
    uint32_t p = 1u << 31;     /* 1 */
    for (n *= 8; n; n >>= 1) {
        if (n & 1) p = multiply(power, p);
        power = multiply(power, power);
    }
    return p;
}

/* Three independent runs of the CRC instruction over the thirds of the data keep its pipeline full (one run waits
 * three cycles per step); the registers are then joined as if the thirds had followed each other. */
__attribute__((target("sse4.2"))) static uint32_t crc_sse42(uint32_t crc, const unsigned char *p, size_t n)
{
    uint64_t c = crc;
    size_t third = n / 24 * 8;
    if (third >= 512) {
        uint64_t c1 = 0, c2 = 0;
        const unsigned char *p1 = p + third, *p2 = p + 2 * third;
        for (size_t i = 0; i < third; i += 8) {
            uint64_t v0, v1, v2;
            memcpy(&v0, p + i, 8);
            memcpy(&v1, p1 + i, 8);
            memcpy(&v2, p2 + i, 8);
            c = _mm_crc32_u64(c, v0);
            c1 = _mm_crc32_u64(c1, v1);
            c2 = _mm_crc32_u64(c2, v2);
        }
        uint32_t shift = zeros_operator(third);
        c = multiply(shift, multiply(shift, (uint32_t)c) ^ (uint32_t)c1) ^ (uint32_t)c2;
        p += 3 * third;
        n -= 3 * third;
    }
    for (; n >= 8; n -= 8, p += 8) {
        uint64_t v;
        memcpy(&v, p, 8);
        c = _mm_crc32_u64(c, v);
    }
    crc = (uint32_t)c;
    while (n--) crc = _mm_crc32_u8(crc, *p++);
    return crc;
}
#endif

uint32_t c4ds_crc32c(const unsigned char *data, size_t length)
{
#if defined(__x86_64__)
    if (__builtin_cpu_supports("sse4.2")) return ~crc_sse42(~0u, data, length);
#endif
    return ~crc_table(~0u, data, length);
}
