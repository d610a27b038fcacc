/* HTTP/1.1 range reads over one keep-alive socket of our own, read progressively: a read takes its bytes as
 * they arrive from the answer in progress, and asks for a new range only when the answer does not hold the
 * bytes it wants. Every wait is a poll() that an interrupt ends at once and that gives up after
 * HTTP_TIMEOUT_MS without a byte, except during an open its owner times (docs/4ds-streaming.md). */
#define _GNU_SOURCE
#include <errno.h>
#include <netdb.h>
#include <poll.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <strings.h>
#include <sys/eventfd.h>
#include <sys/socket.h>
#include <time.h>
#include <unistd.h>

#include "source.h"

#define HTTP_TIMEOUT_MS 10000
#define HTTP_HEADER_MAX 16384
#define HTTP_BUFFER_SIZE 65536
#define HTTP_DEFAULT_DOWNLOAD_SIZE 1000000
/* A range asks for what the link delivers in this time (bounded by the download size). */
#define HTTP_RANGE_SECONDS 2.0
/* Throughput is measured over about this much recent transfer time. */
#define HTTP_RATE_WINDOW_SECONDS 4.0
/* A gap ahead in the answer in progress that the link carries within this time (and no larger than
 * HTTP_SKIP_MAX) is read and dropped instead of asking again: about what a new request costs. */
#define HTTP_SKIP_SECONDS 0.05
#define HTTP_SKIP_MAX 262144
/* Kept records (keepInCache) stop being added past this many bytes. */
#define HTTP_CACHE_MAX ((size_t)256 << 20)
/* The size of a file whose server tells none (a 200 answer without Content-Length). */
#define SIZE_UNKNOWN UINT64_MAX

typedef enum { FAILED_OTHER, FAILED_CLOSED, FAILED_TIMEOUT } failure;

typedef struct cached_record {
    uint64_t start;
    size_t length;
    struct cached_record *next;
    unsigned char data[];
} cached_record;

typedef struct {
    c4ds_source base;
    char host[256];
    char port[8];
    char path[2048];
    pthread_mutex_t lock; /* serialises open and reads; everything below but rate is touched only under it */
    int wake;             /* eventfd: an interrupt writes it, and every poll watches it */
    _Atomic int interrupted;
    _Atomic double rate;  /* bytes a second, 0 while unknown */
    double rateBytes, rateSeconds;

    int fd;
    int reused; /* the connection has carried an answer before */
    failure lastFailure;
    unsigned char buf[HTTP_BUFFER_SIZE];
    size_t bufStart, bufEnd; /* received, not yet taken */

    /* The answer being read. */
    int inBody;
    int chunked, chunkEnded, afterChunk;
    int keepAlive;
    int ignoresRange; /* answered 200 to a range: the file comes whole, in order */
    uint64_t left;    /* identity: body bytes left; chunked: bytes left in the current chunk */
    uint64_t pos, end; /* file offsets of the next body byte and one past the last */

    cached_record *cache;
    size_t cachedBytes;
} http_source;

static int fail(char *cause, const char *format, ...)
{
    va_list args;
    va_start(args, format);
    vsnprintf(cause, C4DS_WHY_SIZE, format, args);
    va_end(args);
    return -1;
}

static double now_seconds(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec + (double)t.tv_nsec * 1e-9;
}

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
    h->bufStart = h->bufEnd = 0;
    h->inBody = 0;
}

/* Waits until the socket is ready for events; -1 with the cause on time-out, interrupt or error. */
static int wait_socket(http_source *h, short events, char *cause)
{
    struct pollfd p[2] = {{h->fd, events, 0}, {h->wake, POLLIN, 0}};
    for (;;) {
        if (h->interrupted) return fail(cause, "interrupted");
        int n = poll(p, 2, h->base.ownerTimesOpen ? -1 : HTTP_TIMEOUT_MS);
        if (n < 0 && errno == EINTR) continue;
        if (n < 0) return fail(cause, "cannot wait for %s:%s: %s", h->host, h->port, strerror(errno));
        if (p[1].revents) return fail(cause, "interrupted");
        if (n == 0) {
            h->lastFailure = FAILED_TIMEOUT;
            return fail(cause, "no answer from %s:%s within %d s", h->host, h->port, HTTP_TIMEOUT_MS / 1000);
        }
        return 0; /* an error or hang-up shows in the call that follows */
    }
}

static int connect_server(http_source *h, char *cause)
{
    struct addrinfo hints = {0}, *list = NULL;
    hints.ai_family = AF_UNSPEC;
    hints.ai_socktype = SOCK_STREAM;
    int rc = getaddrinfo(h->host, h->port, &hints, &list);
    if (rc != 0) return fail(cause, "cannot resolve %s: %s", h->host, gai_strerror(rc));
    int error = 0;
    for (struct addrinfo *a = list; a && h->fd < 0; a = a->ai_next) {
        h->fd = socket(a->ai_family, a->ai_socktype | SOCK_CLOEXEC | SOCK_NONBLOCK, a->ai_protocol);
        if (h->fd < 0) {
            error = errno;
            continue;
        }
        if (connect(h->fd, a->ai_addr, a->ai_addrlen) == 0) break;
        error = errno;
        if (error == EINPROGRESS) {
            if (wait_socket(h, POLLOUT, cause) != 0) {
                disconnect(h);
                freeaddrinfo(list);
                return -1;
            }
            socklen_t length = sizeof error;
            if (getsockopt(h->fd, SOL_SOCKET, SO_ERROR, &error, &length) != 0) error = errno;
            if (error == 0) break;
        }
        disconnect(h);
    }
    freeaddrinfo(list);
    if (h->fd < 0) return fail(cause, "cannot connect to %s:%s: %s", h->host, h->port, strerror(error));
    h->reused = 0;
    return 0;
}

static int send_all(http_source *h, const char *data, size_t length, char *cause)
{
    while (length > 0) {
        ssize_t n = send(h->fd, data, length, MSG_NOSIGNAL);
        if (n > 0) {
            data += n;
            length -= (size_t)n;
        } else if (n < 0 && errno == EINTR) {
            continue;
        } else if (n < 0 && (errno == EAGAIN || errno == EWOULDBLOCK)) {
            if (wait_socket(h, POLLOUT, cause) != 0) return -1;
        } else {
            h->lastFailure = FAILED_CLOSED;
            return fail(cause, "cannot send to %s:%s: %s", h->host, h->port, strerror(errno));
        }
    }
    return 0;
}

static void account(http_source *h, size_t bytes, double seconds)
{
    h->rateBytes += (double)bytes;
    h->rateSeconds += seconds;
    if (h->rateSeconds > HTTP_RATE_WINDOW_SECONDS) {
        h->rateBytes *= 0.5;
        h->rateSeconds *= 0.5;
    }
    if (h->rateSeconds > 0.01) h->rate = h->rateBytes / h->rateSeconds;
}

/* Receives at least one byte into dst; the time it took counts towards the link's throughput. */
static ssize_t receive(http_source *h, unsigned char *dst, size_t capacity, char *cause)
{
    double started = now_seconds();
    for (;;) {
        ssize_t n = recv(h->fd, dst, capacity, 0);
        if (n > 0) {
            h->base.received += (unsigned long long)n;
            account(h, (size_t)n, now_seconds() - started);
            return n;
        }
        if (n < 0 && errno == EINTR) continue;
        if (n < 0 && (errno == EAGAIN || errno == EWOULDBLOCK)) {
            if (wait_socket(h, POLLIN, cause) != 0) return -1;
            continue;
        }
        h->lastFailure = FAILED_CLOSED;
        if (n == 0) return fail(cause, "%s:%s closed the connection", h->host, h->port);
        return fail(cause, "connection to %s:%s failed: %s", h->host, h->port, strerror(errno));
    }
}

/* Receives more bytes into the buffer. */
static int fill(http_source *h, char *cause)
{
    if (h->bufStart > 0) {
        memmove(h->buf, h->buf + h->bufStart, h->bufEnd - h->bufStart);
        h->bufEnd -= h->bufStart;
        h->bufStart = 0;
    }
    if (h->bufEnd == sizeof h->buf) return fail(cause, "a line of the answer is too long");
    ssize_t n = receive(h, h->buf + h->bufEnd, sizeof h->buf - h->bufEnd, cause);
    if (n < 0) return -1;
    h->bufEnd += (size_t)n;
    return 0;
}

/* Takes one line (without its CR LF) of at most capacity - 1 bytes. */
static int read_line(http_source *h, char *line, size_t capacity, char *cause)
{
    for (;;) {
        unsigned char *start = h->buf + h->bufStart;
        unsigned char *newline = memchr(start, '\n', h->bufEnd - h->bufStart);
        if (newline) {
            size_t length = (size_t)(newline - start);
            if (length >= capacity) return fail(cause, "a line of the answer is too long");
            memcpy(line, start, length);
            if (length > 0 && line[length - 1] == '\r') length--;
            line[length] = 0;
            h->bufStart += (size_t)(newline - start) + 1;
            return 0;
        }
        if (h->bufEnd - h->bufStart >= capacity) return fail(cause, "a line of the answer is too long");
        if (fill(h, cause) != 0) return -1;
    }
}

typedef struct {
    int status;
    char reason[64];
    long long contentLength; /* -1 when absent */
    int hasRange, totalKnown, chunked, close;
    unsigned long long rangeStart, rangeEnd, total;
} response_head;

static const char *header_value(const char *line, const char *name)
{
    size_t n = strlen(name);
    if (strncasecmp(line, name, n) != 0 || line[n] != ':') return NULL;
    line += n + 1;
    while (*line == ' ' || *line == '\t') line++;
    return line;
}

static int parse_head(char *text, response_head *r, char *cause)
{
    memset(r, 0, sizeof *r);
    r->contentLength = -1;
    int reasonAt = 0;
    if (sscanf(text, "HTTP/1.%*d %3d %n", &r->status, &reasonAt) != 1) return fail(cause, "the answer is not HTTP/1.x");
    snprintf(r->reason, sizeof r->reason, "%.*s", (int)strcspn(text + reasonAt, "\r\n"), text + reasonAt);
    if (strncmp(text, "HTTP/1.0", 8) == 0) r->close = 1;
    for (char *line = strstr(text, "\r\n"); line; line = strstr(line, "\r\n")) {
        line += 2;
        const char *v;
        if ((v = header_value(line, "Content-Length"))) {
            char *after;
            r->contentLength = strtoll(v, &after, 10);
            if (after == v || r->contentLength < 0) return fail(cause, "the answer's Content-Length is not a number");
        } else if ((v = header_value(line, "Content-Range"))) {
            char total[24] = "";
            if (sscanf(v, "bytes %llu-%llu/%23[0-9*]", &r->rangeStart, &r->rangeEnd, total) == 3) {
                r->hasRange = 1;
                r->totalKnown = total[0] != '*';
                if (r->totalKnown) r->total = strtoull(total, NULL, 10);
            }
        } else if ((v = header_value(line, "Transfer-Encoding"))) {
            int length = (int)strcspn(v, "\r\n");
            while (length > 0 && (v[length - 1] == ' ' || v[length - 1] == '\t')) length--;
            if (length == 7 && strncasecmp(v, "chunked", 7) == 0) r->chunked = 1;
            else if (length != 8 || strncasecmp(v, "identity", 8) != 0)
                return fail(cause, "the answer's Transfer-Encoding %.*s is not supported", length, v);
        } else if ((v = header_value(line, "Connection"))) {
            if (strncasecmp(v, "close", 5) == 0) r->close = 1;
        }
    }
    return 0;
}

static int read_head(http_source *h, response_head *r, char *cause)
{
    char *end;
    for (;;) {
        size_t have = h->bufEnd - h->bufStart;
        end = memmem(h->buf + h->bufStart, have, "\r\n\r\n", 4);
        if (end) break;
        if (have >= HTTP_HEADER_MAX) return fail(cause, "the answer's head is longer than %d bytes", HTTP_HEADER_MAX);
        if (fill(h, cause) != 0) return -1;
    }
    char text[HTTP_HEADER_MAX + 4];
    size_t length = (size_t)(end - (char *)(h->buf + h->bufStart)) + 2;
    if (length > HTTP_HEADER_MAX) return fail(cause, "the answer's head is longer than %d bytes", HTTP_HEADER_MAX);
    memcpy(text, h->buf + h->bufStart, length);
    text[length] = 0;
    h->bufStart += length + 2;
    return parse_head(text, r, cause);
}

/* Reads the end of a chunked body (its last chunk and trailers), so the connection can carry the next answer. */
static int finish_chunks(http_source *h, char *cause)
{
    char line[256];
    while (!h->chunkEnded) {
        if (h->afterChunk && read_line(h, line, sizeof line, cause) != 0) return -1;
        if (read_line(h, line, sizeof line, cause) != 0) return -1;
        if (strtoull(line, NULL, 16) != 0) return fail(cause, "the answer is longer than its range");
        h->chunkEnded = 1;
    }
    do {
        if (read_line(h, line, sizeof line, cause) != 0) return -1;
    } while (line[0]);
    return 0;
}

/* Ends the answer in progress: a finished one leaves the connection open for the next request. */
static void end_answer(http_source *h)
{
    char ignored[C4DS_WHY_SIZE];
    int finished = h->inBody && h->pos == h->end && (!h->chunked || finish_chunks(h, ignored) == 0);
    if (!h->inBody) return;
    h->inBody = 0;
    if (!finished || !h->keepAlive) disconnect(h);
}

/* Sends GET for bytes [offset, offset + length) and reads the head of the answer. The first answer tells the
 * size of the file. */
static int request(http_source *h, uint64_t offset, uint64_t length, char *cause)
{
    end_answer(h);
    response_head r;
    for (int attempt = 0;; attempt++) {
        if (h->fd < 0 && connect_server(h, cause) != 0) return -1;
        int reused = h->reused;
        char text[2600];
        int n = snprintf(text, sizeof text,
                         "GET %s HTTP/1.1\r\nHost: %s:%s\r\nRange: bytes=%llu-%llu\r\nConnection: keep-alive\r\n\r\n",
                         h->path, h->host, h->port, (unsigned long long)offset,
                         (unsigned long long)(offset + length - 1));
        h->lastFailure = FAILED_OTHER;
        if (send_all(h, text, (size_t)n, cause) == 0 && read_head(h, &r, cause) == 0) break;
        failure why = h->lastFailure;
        disconnect(h);
        /* A kept-alive connection the server has closed meanwhile is worth one fresh try. */
        if (!reused || attempt > 0 || why != FAILED_CLOSED) return -1;
    }
    h->reused = 1;
    h->keepAlive = !r.close;
    int sized = h->base.size != 0;
    if (r.status == 206) {
        if (!r.hasRange) return fail(cause, "the server answered 206 without a Content-Range");
        if (r.rangeStart != offset || r.rangeEnd < r.rangeStart || r.rangeEnd - offset >= length)
            return fail(cause, "the server sent bytes %llu-%llu for bytes %llu-%llu", r.rangeStart, r.rangeEnd,
                        (unsigned long long)offset, (unsigned long long)(offset + length - 1));
        if (!r.chunked && r.contentLength < 0)
            return fail(cause, "the server answered 206 without a Content-Length or a chunked body");
        if (!r.chunked && (unsigned long long)r.contentLength != r.rangeEnd - r.rangeStart + 1)
            return fail(cause, "the server's Content-Length %lld does not match its range of %llu bytes",
                        r.contentLength, r.rangeEnd - r.rangeStart + 1);
        if (!r.totalKnown && !sized) return fail(cause, "the server's Content-Range tells no file size");
        if (r.totalKnown && (r.total <= r.rangeEnd || (sized && r.total != h->base.size)))
            return fail(cause, "the server's Content-Range gives a file of %llu bytes, not %llu", r.total,
                        (unsigned long long)h->base.size);
        if (!sized) h->base.size = r.total;
        h->pos = r.rangeStart;
        h->end = r.rangeEnd + 1;
        h->left = r.chunked ? 0 : r.rangeEnd - r.rangeStart + 1;
    } else if (r.status == 200) {
        uint64_t whole = r.chunked || r.contentLength < 0 ? SIZE_UNKNOWN : (uint64_t)r.contentLength;
        if (sized && whole != SIZE_UNKNOWN && whole != h->base.size)
            return fail(cause, "the server's Content-Length %lld is not the file's %llu bytes", r.contentLength,
                        (unsigned long long)h->base.size);
        if (!sized) h->base.size = whole;
        if (whole == 0) return fail(cause, "the file is empty");
        h->ignoresRange = 1;
        h->base.sequential = 1;
        h->pos = 0;
        h->end = whole;
        h->left = r.chunked ? 0 : whole;
    } else {
        return fail(cause, "the server answered %d %s", r.status, r.reason);
    }
    h->chunked = r.chunked;
    h->chunkEnded = h->afterChunk = 0;
    h->inBody = 1;
    return 0;
}

/* Takes up to n bytes (at least one) of the answer's body into dst, or drops them when dst is NULL. */
static ssize_t take_body(http_source *h, unsigned char *dst, size_t n, char *cause)
{
    if (h->pos >= h->end) return fail(cause, "the answer ended before the bytes asked for");
    while (h->chunked && h->left == 0) {
        char line[256];
        if (h->chunkEnded) return fail(cause, "the answer ended %llu bytes before its range did",
                                      (unsigned long long)(h->end - h->pos));
        if (h->afterChunk && read_line(h, line, sizeof line, cause) != 0) return -1;
        if (read_line(h, line, sizeof line, cause) != 0) return -1;
        char *after;
        h->left = strtoull(line, &after, 16);
        if (after == line) return fail(cause, "a chunk of the answer has no size");
        h->afterChunk = 1;
        if (h->left == 0) h->chunkEnded = 1;
    }
    if (!h->chunked && h->left == 0) return fail(cause, "the answer ended before the bytes asked for");
    uint64_t room = h->left < h->end - h->pos ? h->left : h->end - h->pos;
    if (h->chunked && h->left > h->end - h->pos) return fail(cause, "the answer is longer than its range");
    size_t want = n < room ? n : (size_t)room;
    size_t buffered = h->bufEnd - h->bufStart;
    ssize_t got;
    if (buffered > 0) {
        got = (ssize_t)(want < buffered ? want : buffered);
        if (dst) memcpy(dst, h->buf + h->bufStart, (size_t)got);
        h->bufStart += (size_t)got;
    } else if (dst) {
        got = receive(h, dst, want, cause);
        if (got < 0) return -1;
    } else {
        if (fill(h, cause) != 0) return -1;
        return 0;
    }
    h->pos += (uint64_t)got;
    h->left -= (uint64_t)got;
    if (!h->chunked && h->pos == h->end) end_answer(h);
    return got;
}

/* The answer in progress reaches offset without asking again. */
static int positioned(const http_source *h, uint64_t offset)
{
    if (!h->inBody || offset < h->pos || offset >= h->end) return 0;
    double rate = h->rate, gap = (double)(offset - h->pos);
    return h->ignoresRange || (gap <= HTTP_SKIP_MAX && (rate <= 0.0 || gap <= rate * HTTP_SKIP_SECONDS));
}

/* What one range asks for: what the link delivers in HTTP_RANGE_SECONDS, at least the bytes wanted now and at
 * most the download size (unless the bytes wanted now are more), never past the end of the file. */
static uint64_t range_length(http_source *h, uint64_t offset, size_t length)
{
    int setting = h->base.downloadSize;
    uint64_t cap = setting > 0 ? (uint64_t)setting : HTTP_DEFAULT_DOWNLOAD_SIZE;
    double rate = h->rate;
    uint64_t want = rate > 0.0 && rate * HTTP_RANGE_SECONDS < (double)cap ? (uint64_t)(rate * HTTP_RANGE_SECONDS) : cap;
    if (want < length) want = length;
    if (want > h->base.size - offset) want = h->base.size - offset;
    return want;
}

static int read_through(http_source *h, uint64_t offset, size_t length, unsigned char *dst, char *cause)
{
    int retried = 0;
    while (length > 0) {
        int ok = positioned(h, offset) || request(h, offset, range_length(h, offset, length), cause) == 0;
        while (ok && h->pos < offset) ok = take_body(h, NULL, (size_t)(offset - h->pos), cause) >= 0;
        ssize_t got = ok ? take_body(h, dst, length, cause) : -1;
        if (got < 0) {
            /* A dropped connection gets one fresh range; a stall, a refusal or an interrupt ends the read. */
            if (retried || h->interrupted || h->lastFailure != FAILED_CLOSED) return -1;
            retried = 1;
            disconnect(h);
            continue;
        }
        offset += (uint64_t)got;
        dst += got;
        length -= (size_t)got;
    }
    return 0;
}

static int cache_copy(const http_source *h, uint64_t offset, size_t length, unsigned char *dst)
{
    for (const cached_record *c = h->cache; c; c = c->next)
        if (offset >= c->start && length <= c->length && offset - c->start <= c->length - length) {
            memcpy(dst, c->data + (offset - c->start), length);
            return 1;
        }
    return 0;
}

static void cache_store(http_source *h, uint64_t offset, size_t length, const unsigned char *src)
{
    if (length > HTTP_CACHE_MAX - h->cachedBytes) return;
    cached_record *c = malloc(sizeof *c + length);
    if (!c) return;
    c->start = offset;
    c->length = length;
    memcpy(c->data, src, length);
    c->next = h->cache;
    h->cache = c;
    h->cachedBytes += length;
}

static void cache_drop(http_source *h)
{
    while (h->cache) {
        cached_record *next = h->cache->next;
        free(h->cache);
        h->cache = next;
    }
    h->cachedBytes = 0;
}

static int http_open(c4ds_source *self, char *cause)
{
    http_source *h = (http_source *)self;
    pthread_mutex_lock(&h->lock);
    int setting = self->downloadSize;
    int rc = request(h, 0, setting > 0 ? (uint64_t)setting : HTTP_DEFAULT_DOWNLOAD_SIZE, cause);
    pthread_mutex_unlock(&h->lock);
    return rc;
}

static int http_read(c4ds_source *self, uint64_t offset, size_t length, unsigned char *dst, char *cause)
{
    http_source *h = (http_source *)self;
    if (offset > self->size || length > self->size - offset)
        return fail(cause, "bytes past the end of the file (%llu bytes)", (unsigned long long)self->size);
    pthread_mutex_lock(&h->lock);
    int keep = self->keepInCache;
    if (!keep) cache_drop(h);
    int rc = 0;
    if (!keep || !cache_copy(h, offset, length, dst)) {
        rc = read_through(h, offset, length, dst, cause);
        if (rc == 0 && keep) cache_store(h, offset, length, dst);
    }
    pthread_mutex_unlock(&h->lock);
    return rc;
}

static void http_interrupt(c4ds_source *self)
{
    http_source *h = (http_source *)self;
    h->interrupted = 1;
    uint64_t one = 1;
    ssize_t ignored = write(h->wake, &one, sizeof one);
    (void)ignored;
}

static double http_throughput(c4ds_source *self) { return ((http_source *)self)->rate; }

static void http_close(c4ds_source *self)
{
    http_source *h = (http_source *)self;
    disconnect(h);
    cache_drop(h);
    if (h->wake >= 0) close(h->wake);
    pthread_mutex_destroy(&h->lock);
    free(h);
}

c4ds_source *c4ds_http_source(const char *url)
{
    http_source *h = calloc(1, sizeof *h);
    if (!h) return NULL;
    h->fd = -1;
    h->wake = eventfd(0, EFD_CLOEXEC | EFD_NONBLOCK);
    pthread_mutex_init(&h->lock, NULL);
    h->base.open = http_open;
    h->base.read = http_read;
    h->base.interrupt = http_interrupt;
    h->base.close = http_close;
    h->base.throughput = http_throughput;
    h->base.remote = 1;
    h->base.downloadSize = HTTP_DEFAULT_DOWNLOAD_SIZE;
    if (h->wake < 0 || parse_url(h, url) != 0) {
        http_close(&h->base);
        return NULL;
    }
    return &h->base;
}
