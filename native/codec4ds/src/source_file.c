#define _FILE_OFFSET_BITS 64
#define _POSIX_C_SOURCE 200809L
#include <errno.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <poll.h>
#include <sys/eventfd.h>
#include <sys/stat.h>
#include <unistd.h>

#include "source.h"

/* How often a read waiting for a file being written looks at its length. */
#define GROW_POLL_MS 10

typedef struct {
    c4ds_source base;
    int fd;
    /* A file still being written: the length it will have, how long a wait for it may go without growth, and the
     * descriptor that interrupts such a wait. */
    uint64_t finalLength;
    int stallMilliseconds;
    int wake;
    char path[];
} file_source;

/* The file's length now, or -1. */
static long long current_length(const file_source *f)
{
    struct stat st;
    return fstat(f->fd, &st) == 0 ? (long long)st.st_size : -1;
}

/* Waits until the file being written holds `end` bytes; 0 when it does, -1 with the cause when it stopped growing
 * for the stall time or the wait was interrupted. */
static int wait_for_bytes(file_source *f, uint64_t end, char *cause)
{
    long long length = current_length(f), seen = length;
    int still = 0, rc = 0;
    if (length >= 0 && (uint64_t)length < end) f->base.starved = 1;
    while (length >= 0 && (uint64_t)length < end) {
        struct pollfd wake = {f->wake, POLLIN, 0};
        if (poll(&wake, 1, GROW_POLL_MS) > 0) {
            snprintf(cause, C4DS_WHY_SIZE, "the read was interrupted");
            rc = -1;
            break;
        }
        length = current_length(f);
        still = length == seen ? still + GROW_POLL_MS : 0;
        seen = length;
        if (still >= f->stallMilliseconds) {
            snprintf(cause, C4DS_WHY_SIZE, "the file stopped growing at %lld of %llu bytes", length,
                     (unsigned long long)f->finalLength);
            rc = -1;
            break;
        }
    }
    f->base.starved = 0;
    if (rc == 0 && length < 0) {
        snprintf(cause, C4DS_WHY_SIZE, "cannot read the file: %s", strerror(errno));
        rc = -1;
    }
    return rc;
}

static int file_open(c4ds_source *self, char *cause)
{
    file_source *f = (file_source *)self;
    /* A file that is not there needs no cause: the caller names the path. */
    f->fd = open(f->path, O_RDONLY | O_CLOEXEC);
    if (f->fd < 0) return -1;
    struct stat st;
    if (fstat(f->fd, &st) != 0 || !S_ISREG(st.st_mode)) return -1;
    self->size = self->waits ? f->finalLength : (uint64_t)st.st_size;
    if (self->waits && (uint64_t)st.st_size > f->finalLength) {
        snprintf(cause, C4DS_WHY_SIZE, "the file holds %lld bytes, more than the %llu it was to have",
                 (long long)st.st_size, (unsigned long long)f->finalLength);
        return -1;
    }
    return 0;
}

static int file_read(c4ds_source *self, uint64_t offset, size_t length, unsigned char *dst, char *cause)
{
    file_source *f = (file_source *)self;
    if (offset > self->size || length > self->size - offset) {
        snprintf(cause, C4DS_WHY_SIZE, "bytes past the end of the file");
        return -1;
    }
    if (self->waits && wait_for_bytes(f, offset + length, cause) != 0) return -1;
    while (length > 0) {
        ssize_t n = pread(f->fd, dst, length, (off_t)offset);
        if (n < 0 && errno == EINTR) continue;
        if (n <= 0) {
            snprintf(cause, C4DS_WHY_SIZE, "cannot read the file: %s", n < 0 ? strerror(errno) : "it got shorter");
            return -1;
        }
        dst += n;
        offset += (uint64_t)n;
        length -= (size_t)n;
    }
    return 0;
}

static void file_interrupt(c4ds_source *self)
{
    file_source *f = (file_source *)self;
    if (f->wake >= 0) eventfd_write(f->wake, 1);
}

static double file_throughput(c4ds_source *self)
{
    (void)self;
    return 0.0;
}

static void file_close(c4ds_source *self)
{
    file_source *f = (file_source *)self;
    if (f->fd >= 0) close(f->fd);
    if (f->wake >= 0) close(f->wake);
    free(f);
}

c4ds_source *c4ds_file_source(const char *path)
{
    size_t length = strlen(path);
    file_source *f = calloc(1, sizeof *f + length + 1);
    if (!f) return NULL;
    memcpy(f->path, path, length + 1);
    f->fd = -1;
    f->wake = -1;
    f->base.open = file_open;
    f->base.read = file_read;
    f->base.interrupt = file_interrupt;
    f->base.close = file_close;
    f->base.throughput = file_throughput;
    return &f->base;
}

c4ds_source *c4ds_growing_file_source(const char *path, uint64_t finalLength, int stallMilliseconds)
{
    c4ds_source *self = c4ds_file_source(path);
    if (!self) return NULL;
    file_source *f = (file_source *)self;
    f->finalLength = finalLength;
    f->stallMilliseconds = stallMilliseconds;
    f->wake = eventfd(0, EFD_CLOEXEC | EFD_NONBLOCK);
    self->waits = 1;
    if (f->wake < 0) {
        file_close(self);
        return NULL;
    }
    return self;
}
