/* HTTP/1.1 range reads over one keep-alive socket of our own. */
#define _POSIX_C_SOURCE 200809L
#define _DEFAULT_SOURCE
#include <errno.h>
#include <netdb.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <strings.h>
#include <sys/socket.h>
#include <sys/time.h>
#include <unistd.h>

#include "source.h"

#define HTTP_TIMEOUT_SECONDS 15
#define HTTP_HEADER_MAX 16384
#define HTTP_DEFAULT_DOWNLOAD_SIZE 1000000

typedef struct cache_window {
    uint64_t start;
    size_t length;
    unsigned char *data;
    struct cache_window *next;
} cache_window;

typedef struct {
    c4ds_source base;
    char host[256];
    char port[8];
    char path[2048];
    pthread_mutex_t lock;
    int fd;
    int interrupted;
    cache_window *windows; /* newest first; one unless keepInCache */
} http_source;

static int parse_url(http_source *h, const char *url)
{
    const char *p = url + 7; /* after "http://" */
    const char *hostEnd = p + strcspn(p, ":/");
    size_t hostLength = (size_t)(hostEnd - p);
    if (hostLength == 0 || hostLength >= sizeof h->host) return -1;
    memcpy(h->host, p, hostLength);
    h->host[hostLength] = 0;
    p = hostEnd;
    strcpy(h->port, "80");
    if (*p == ':') {
        p++;
        size_t portLength = strspn(p, "0123456789");
        if (portLength == 0 || portLength >= sizeof h->port) return -1;
        memcpy(h->port, p, portLength);
        h->port[portLength] = 0;
        p += portLength;
    }
    if (*p == 0) p = "/";
    if (*p != '/' || strlen(p) >= sizeof h->path) return -1;
    for (const char *c = p; *c; c++)
        if (*c == '\r' || *c == '\n' || *c == ' ') return -1;
    strcpy(h->path, p);
    return 0;
}

static void disconnect(http_source *h)
{
    if (h->fd >= 0) close(h->fd);
    h->fd = -1;
}

static int connect_server(http_source *h)
{
    struct addrinfo hints = {0}, *list = NULL;
    hints.ai_family = AF_UNSPEC;
    hints.ai_socktype = SOCK_STREAM;
    if (getaddrinfo(h->host, h->port, &hints, &list) != 0) return -1;
    int fd = -1;
    for (struct addrinfo *a = list; a; a = a->ai_next) {
        fd = socket(a->ai_family, a->ai_socktype | SOCK_CLOEXEC, a->ai_protocol);
        if (fd < 0) continue;
        struct timeval tv = {HTTP_TIMEOUT_SECONDS, 0};
        setsockopt(fd, SOL_SOCKET, SO_RCVTIMEO, &tv, sizeof tv);
        setsockopt(fd, SOL_SOCKET, SO_SNDTIMEO, &tv, sizeof tv);
        if (connect(fd, a->ai_addr, a->ai_addrlen) == 0) break;
        close(fd);
        fd = -1;
    }
    freeaddrinfo(list);
    h->fd = fd;
    return fd < 0 ? -1 : 0;
}

static int send_all(int fd, const char *data, size_t length)
{
    while (length > 0) {
        ssize_t n = send(fd, data, length, MSG_NOSIGNAL);
        if (n < 0 && errno == EINTR) continue;
        if (n <= 0) return -1;
        data += n;
        length -= (size_t)n;
    }
    return 0;
}

static int recv_some(int fd, unsigned char *dst, size_t length)
{
    for (;;) {
        ssize_t n = recv(fd, dst, length, 0);
        if (n < 0 && errno == EINTR) continue;
        return (int)n;
    }
}

typedef struct {
    int status;
    long long contentLength;
    unsigned long long rangeStart, rangeTotal;
    int hasRange;
    int close;
} response_head;

static const char *header_value(const char *line, const char *name)
{
    size_t n = strlen(name);
    if (strncasecmp(line, name, n) != 0 || line[n] != ':') return NULL;
    line += n + 1;
    while (*line == ' ' || *line == '\t') line++;
    return line;
}

static int parse_head(char *text, response_head *r)
{
    memset(r, 0, sizeof *r);
    r->contentLength = -1;
    if (sscanf(text, "HTTP/1.%*d %d", &r->status) != 1) return -1;
    if (strncmp(text, "HTTP/1.0", 8) == 0) r->close = 1;
    for (char *line = strstr(text, "\r\n"); line; line = strstr(line, "\r\n")) {
        line += 2;
        const char *v;
        if ((v = header_value(line, "Content-Length"))) r->contentLength = strtoll(v, NULL, 10);
        else if ((v = header_value(line, "Content-Range"))) {
            unsigned long long end;
            if (sscanf(v, "bytes %llu-%llu/%llu", &r->rangeStart, &end, &r->rangeTotal) == 3) r->hasRange = 1;
        } else if ((v = header_value(line, "Transfer-Encoding"))) {
            if (strncasecmp(v, "identity", 8) != 0) return -1; /* chunked bodies are not supported */
        } else if ((v = header_value(line, "Connection"))) {
            if (strncasecmp(v, "close", 5) == 0) r->close = 1;
        }
    }
    return r->contentLength < 0 ? -1 : 0;
}

/* One GET of bytes [offset, offset + length); fills *body (malloc'd) and the total size of the file. */
static int range_get_once(http_source *h, uint64_t offset, size_t length, unsigned char **body, size_t *bodyLength,
                          uint64_t *bodyStart, uint64_t *total)
{
    if (h->fd < 0 && connect_server(h) != 0) return -1;
    char request[2600];
    int n = snprintf(request, sizeof request,
                     "GET %s HTTP/1.1\r\nHost: %s:%s\r\nRange: bytes=%llu-%llu\r\nConnection: keep-alive\r\n\r\n",
                     h->path, h->host, h->port, (unsigned long long)offset,
                     (unsigned long long)(offset + length - 1));
    if (n <= 0 || (size_t)n >= sizeof request || send_all(h->fd, request, (size_t)n) != 0) return -1;

    unsigned char head[HTTP_HEADER_MAX + 1];
    size_t got = 0;
    char *endOfHead = NULL;
    while (!endOfHead) {
        if (got >= HTTP_HEADER_MAX) return -1;
        int r = recv_some(h->fd, head + got, HTTP_HEADER_MAX - got);
        if (r <= 0) return -1;
        got += (size_t)r;
        head[got] = 0;
        endOfHead = strstr((char *)head, "\r\n\r\n");
    }
    size_t headLength = (size_t)(endOfHead - (char *)head) + 4;
    endOfHead[2] = 0;
    response_head rh;
    if (parse_head((char *)head, &rh) != 0) return -1;
    if (rh.status != 206 && rh.status != 200) return -1;
    if ((unsigned long long)rh.contentLength > (1ull << 34)) return -1;

    size_t size = (size_t)rh.contentLength;
    unsigned char *data = malloc(size ? size : 1);
    if (!data) return -1;
    size_t have = got - headLength;
    if (have > size) have = size;
    memcpy(data, head + headLength, have);
    while (have < size) {
        int r = recv_some(h->fd, data + have, size - have);
        if (r <= 0) {
            free(data);
            return -1;
        }
        have += (size_t)r;
    }
    if (rh.close) disconnect(h);
    if (rh.status == 206) {
        if (!rh.hasRange) {
            free(data);
            return -1;
        }
        *bodyStart = rh.rangeStart;
        *total = rh.rangeTotal;
    } else { /* the server ignored the range and sent the whole file */
        *bodyStart = 0;
        *total = size;
    }
    *body = data;
    *bodyLength = size;
    return 0;
}

/* Retries once on a fresh connection: a keep-alive socket may have been closed by the server. */
static int range_get(http_source *h, uint64_t offset, size_t length, unsigned char **body, size_t *bodyLength,
                     uint64_t *bodyStart, uint64_t *total)
{
    for (int attempt = 0; attempt < 2; attempt++) {
        if (h->interrupted) return -1;
        if (range_get_once(h, offset, length, body, bodyLength, bodyStart, total) == 0) return 0;
        disconnect(h);
    }
    return -1;
}

static void free_windows(cache_window *w)
{
    while (w) {
        cache_window *next = w->next;
        free(w->data);
        free(w);
        w = next;
    }
}

static int http_read(c4ds_source *self, uint64_t offset, size_t length, unsigned char *dst)
{
    http_source *h = (http_source *)self;
    if (offset > self->size || length > self->size - offset) return -1;
    pthread_mutex_lock(&h->lock);
    for (cache_window *w = h->windows; w; w = w->next) {
        if (offset >= w->start && offset + length <= w->start + w->length) {
            memcpy(dst, w->data + (offset - w->start), length);
            pthread_mutex_unlock(&h->lock);
            return 0;
        }
    }
    size_t want = self->downloadSize > 0 ? (size_t)self->downloadSize : HTTP_DEFAULT_DOWNLOAD_SIZE;
    if (want < length) want = length;
    if (want > self->size - offset) want = (size_t)(self->size - offset);
    cache_window *w = calloc(1, sizeof *w);
    uint64_t total = 0;
    int ok = w && range_get(h, offset, want, &w->data, &w->length, &w->start, &total) == 0 && total == self->size &&
             offset >= w->start && offset + length <= w->start + w->length;
    if (!ok) {
        free_windows(w);
        pthread_mutex_unlock(&h->lock);
        return -1;
    }
    memcpy(dst, w->data + (offset - w->start), length);
    if (!self->keepInCache) {
        free_windows(h->windows);
        h->windows = NULL;
    }
    w->next = h->windows;
    h->windows = w;
    pthread_mutex_unlock(&h->lock);
    return 0;
}

static void http_interrupt(c4ds_source *self)
{
    http_source *h = (http_source *)self;
    h->interrupted = 1;
    int fd = __atomic_load_n(&h->fd, __ATOMIC_SEQ_CST);
    if (fd >= 0) shutdown(fd, SHUT_RDWR);
}

static void http_close(c4ds_source *self)
{
    http_source *h = (http_source *)self;
    disconnect(h);
    free_windows(h->windows);
    pthread_mutex_destroy(&h->lock);
    free(h);
}

c4ds_source *c4ds_http_open(const char *url)
{
    http_source *h = calloc(1, sizeof *h);
    if (!h) return NULL;
    h->fd = -1;
    pthread_mutex_init(&h->lock, NULL);
    h->base.read = http_read;
    h->base.interrupt = http_interrupt;
    h->base.close = http_close;
    h->base.downloadSize = HTTP_DEFAULT_DOWNLOAD_SIZE;

    unsigned char *probe = NULL;
    size_t probeLength = 0;
    uint64_t start = 0, total = 0;
    /* A one-byte read tells the size of the file. */
    if (parse_url(h, url) != 0 || range_get(h, 0, 1, &probe, &probeLength, &start, &total) != 0 || total == 0) {
        free(probe);
        http_close(&h->base);
        return NULL;
    }
    h->base.size = total;
    cache_window *w = calloc(1, sizeof *w);
    if (!w) {
        free(probe);
        http_close(&h->base);
        return NULL;
    }
    w->start = start;
    w->length = probeLength;
    w->data = probe;
    h->windows = w;
    return &h->base;
}
