/* Byte sources a sequence is read from: a local file or an HTTP URL read with range requests. */
#ifndef C4DS_SOURCE_H
#define C4DS_SOURCE_H

#include <stddef.h>
#include <stdint.h>

typedef struct c4ds_source c4ds_source;

struct c4ds_source {
    /* Reads exactly length bytes at offset into dst; returns 0 on success. Thread-safe. */
    int (*read)(c4ds_source *self, uint64_t offset, size_t length, unsigned char *dst);
    /* Makes a blocked or later read fail promptly (used when the sequence is destroyed). */
    void (*interrupt)(c4ds_source *self);
    void (*close)(c4ds_source *self);
    uint64_t size;
    /* Network tuning; ignored by local files. */
    int downloadSize;
    int keepInCache;
};

c4ds_source *c4ds_file_open(const char *path);
c4ds_source *c4ds_http_open(const char *url);

#endif
