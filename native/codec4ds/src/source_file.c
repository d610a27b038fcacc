#define _FILE_OFFSET_BITS 64
#define _POSIX_C_SOURCE 200809L
#include <fcntl.h>
#include <stdlib.h>
#include <sys/stat.h>
#include <unistd.h>

#include "source.h"

typedef struct {
    c4ds_source base;
    int fd;
} file_source;

static int file_read(c4ds_source *self, uint64_t offset, size_t length, unsigned char *dst)
{
    file_source *f = (file_source *)self;
    if (offset > self->size || length > self->size - offset) return -1;
    while (length > 0) {
        ssize_t n = pread(f->fd, dst, length, (off_t)offset);
        if (n <= 0) return -1;
        dst += n;
        offset += (uint64_t)n;
        length -= (size_t)n;
    }
    return 0;
}

static void file_interrupt(c4ds_source *self) { (void)self; }

static void file_close(c4ds_source *self)
{
    file_source *f = (file_source *)self;
    close(f->fd);
    free(f);
}

c4ds_source *c4ds_file_open(const char *path)
{
    int fd = open(path, O_RDONLY | O_CLOEXEC);
    if (fd < 0) return NULL;
    struct stat st;
    if (fstat(fd, &st) != 0 || !S_ISREG(st.st_mode)) {
        close(fd);
        return NULL;
    }
    file_source *f = calloc(1, sizeof *f);
    if (!f) {
        close(fd);
        return NULL;
    }
    f->fd = fd;
    f->base.read = file_read;
    f->base.interrupt = file_interrupt;
    f->base.close = file_close;
    f->base.size = (uint64_t)st.st_size;
    return &f->base;
}
