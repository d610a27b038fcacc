/* What the decoder's C tests share: a count of failed checks, a check that counts and goes on, and a clock. */
#ifndef CODEC4DS_TEST_CHECK_H
#define CODEC4DS_TEST_CHECK_H

#include <stdio.h>
#include <time.h>

static int failures;
#define CHECK(cond)                                                                                             \
    do {                                                                                                        \
        if (!(cond)) {                                                                                          \
            fprintf(stderr, "%s:%d: check failed: %s\n", __FILE__, __LINE__, #cond);                            \
            failures++;                                                                                         \
        }                                                                                                       \
    } while (0)

/* Seconds on the monotonic clock. */
static inline double now(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec + t.tv_nsec * 1e-9;
}

#endif
