/* Byte sources a sequence is read from: a local file or an HTTP URL read with range requests. */
#ifndef C4DS_SOURCE_H
#define C4DS_SOURCE_H

#include <stddef.h>
#include <stdint.h>

#include "format.h" /* C4DS_WHY_SIZE: room for the cause of a failed open or read */

typedef struct c4ds_source c4ds_source;

struct c4ds_source {
    /* Reaches the data and learns its size; may block (a network source waits for the server). Returns 0 on
     * success, else -1 with the cause in cause, a sentence without a trailing stop (empty when the data simply is not there). */
    int (*open)(c4ds_source *self, char *cause);
    /* Reads exactly length bytes at offset into dst; returns 0 on success, else -1 with the cause. Reads are
     * serialised inside the source. */
    int (*read)(c4ds_source *self, uint64_t offset, size_t length, unsigned char *dst, char *cause);
    /* Makes a blocked or later open or read fail promptly (used when the sequence is destroyed); any thread. */
    void (*interrupt)(c4ds_source *self);
    void (*close)(c4ds_source *self);
    /* Bytes a second the source delivered lately; 0 while unknown. */
    double (*throughput)(c4ds_source *self);
    /* Written by open, before any read. */
    uint64_t size;
    /* The data crosses a link: reads cost time in proportion to their size. */
    int remote;
    /* Reads may wait for bytes not there yet (a file being written): the open runs on the reader thread. */
    int waits;
    /* A read waits for bytes the file does not hold yet (a file still being written); set by the read itself. */
    _Atomic int starved;
    /* Bytes ahead can only be had by reading all before them (a server that ignores ranges). */
    _Atomic int sequential;
    /* While set, the open's waits for a server have no time limit of their own: the sequence's owner times the
     * open on its clock (watching received) and gives up by destroying the sequence. Cleared once the open ends. */
    _Atomic int ownerTimesOpen;
    /* Bytes received from the link so far; read from any thread. */
    _Atomic unsigned long long received;
    /* Network tuning, set from any thread; ignored by local files. */
    _Atomic int downloadSize;
    _Atomic int keepInCache;
};

/* Both only describe the source; nothing is read before open. NULL when out of memory or the URL is bad. */
c4ds_source *c4ds_file_source(const char *path);
c4ds_source *c4ds_http_source(const char *url);
/* A local file still being written that will hold finalLength bytes: a read of bytes not there yet waits for them,
 * and fails when the file has not grown for stallMilliseconds; a file longer than finalLength is refused. */
c4ds_source *c4ds_growing_file_source(const char *path, uint64_t finalLength, int stallMilliseconds);

#endif
