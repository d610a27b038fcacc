#define _FILE_OFFSET_BITS 64
#define _POSIX_C_SOURCE 200809L
#include <errno.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

#include "source.h"

typedef struct {
    c4ds_source base;
    int fd;
    char path[];
} file_source;

static int file_open(c4ds_source *self, char *cause)
{
    file_source *f = (file_source *)self;
    (void)cause; /* a file that is not there needs no cause: the caller names the path */
    f->fd = open(f->path, O_RDONLY | O_CLOEXEC);
    if (f->fd < 0) return -1;
    struct stat st;
    if (fstat(f->fd, &st) != 0 || !S_ISREG(st.st_mode)) return -1;
    self->size = (uint64_t)st.st_size;
    return 0;
}

static int file_read(c4ds_source *self, uint64_t offset, size_t length, unsigned char *dst, char *cause)
{
    file_source *f = (file_source *)self;
    if (offset > self->size || length > self->size - offset) {
        snprintf(cause, C4DS_WHY_SIZE, "bytes past the end of the file");
        return -1;
    }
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

static void file_interrupt(c4ds_source *self) { (void)self; }

static double file_throughput(c4ds_source *self)
{
    (void)self;
    return 0.0;
}

static void file_close(c4ds_source *self)
{
    file_source *f = (file_source *)self;
    if (f->fd >= 0) close(f->fd);
    free(f);
}

c4ds_source *c4ds_file_source(const char *path)
{
    size_t length = strlen(path);
    file_source *f = calloc(1, sizeof *f + length + 1);
    if (!f) return NULL;
    memcpy(f->path, path, length + 1);
    f->fd = -1;
    f->base.open = file_open;
    f->base.read = file_read;
    f->base.interrupt = file_interrupt;
    f->base.close = file_close;
    f->base.throughput = file_throughput;
    return &f->base;
}
