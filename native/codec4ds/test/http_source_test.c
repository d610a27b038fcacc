/* The HTTP source under AddressSanitizer/UBSan: a loopback server of our own serves the fixture with ranges,
 * in chunks of odd sizes, whole, and as broken answers; streamed models must equal the local file's, and
 * every broken answer must be refused cleanly. Usage: http_source_test FIXTURE.4ds */
#define _GNU_SOURCE
#include <arpa/inet.h>
#include <netinet/in.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <time.h>
#include <unistd.h>

#include "codec4ds.h"
#include "check.h"

typedef enum { RANGES, CHUNKED_RANGES, WHOLE_CHUNKED, BROKEN } mode;

/* Answers that must be refused; each is sent whatever was asked, then the connection closes. */
static const char *const broken[] = {
    "HTTP/1.1 206 Partial Content\r\nContent-Length: 99999999999999999999999\r\nContent-Range: bytes 0-9/10\r\n\r\n",
    "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-99/17179869184\r\nTransfer-Encoding: gzip\r\n\r\n",
    "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-99/100\r\nTransfer-Encoding: chunked\r\n\r\n"
    "ffffffffffffffffffffffff\r\nxx",
    "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-99/100\r\nTransfer-Encoding: chunked\r\n\r\n10",
    "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 5-99/100\r\nContent-Length: 95\r\n\r\n",
    "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-18446744073709551615/18446744073709551615\r\n"
    "Content-Length: 0\r\n\r\n",
    "HTTP/1.1 200 OK\r\nContent-Length: 17179869184\r\n\r\nE4DS",
    "HTTP/1.1 302 Found\r\nLocation: /elsewhere\r\nContent-Length: 0\r\n\r\n",
    "HTTP/9 what\r\n\r\n",
    "garbage without a head",
};

static struct {
    const unsigned char *data;
    size_t length;
    mode mode;
    int broken;
    int listener;
} server;

static void send_all(int fd, const void *data, size_t length)
{
    const char *p = data;
    while (length > 0) {
        ssize_t n = send(fd, p, length, MSG_NOSIGNAL);
        if (n <= 0) return;
        p += n;
        length -= (size_t)n;
    }
}

static void answer(int fd, unsigned long long start, unsigned long long end)
{
    char head[256];
    if (server.mode == BROKEN) {
        send_all(fd, broken[server.broken], strlen(broken[server.broken]));
        return;
    }
    if (end >= server.length) end = server.length - 1;
    int chunked = server.mode != RANGES;
    const unsigned char *body = server.data + (server.mode == WHOLE_CHUNKED ? 0 : start);
    size_t length = server.mode == WHOLE_CHUNKED ? server.length : (size_t)(end - start + 1);
    char lengthHeader[64];
    snprintf(lengthHeader, sizeof lengthHeader, "Content-Length: %zu\r\n", length);
    if (server.mode == WHOLE_CHUNKED)
        snprintf(head, sizeof head, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
    else
        snprintf(head, sizeof head, "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes %llu-%llu/%zu\r\n%s\r\n", start,
                 end, server.length, chunked ? "Transfer-Encoding: chunked\r\n" : lengthHeader);
    send_all(fd, head, strlen(head));
    if (!chunked) {
        send_all(fd, body, length);
        return;
    }
    /* Chunks of odd sizes, so chunk lines fall anywhere in the reader's buffer. */
    for (size_t at = 0, size = 1; at < length; at += size, size = size * 7 % 1021 + 1) {
        if (size > length - at) size = length - at;
        char line[32];
        snprintf(line, sizeof line, "%zx\r\n", size);
        send_all(fd, line, strlen(line));
        send_all(fd, body + at, size);
        send_all(fd, "\r\n", 2);
    }
    send_all(fd, "0\r\n\r\n", 5);
}

static void *serve(void *arg)
{
    int fd = (int)(long)arg;
    char request[4096];
    size_t have = 0;
    for (;;) {
        ssize_t n = recv(fd, request + have, sizeof request - 1 - have, 0);
        if (n <= 0) break;
        have += (size_t)n;
        request[have] = 0;
        char *end = strstr(request, "\r\n\r\n");
        if (!end) continue;
        unsigned long long start = 0, last = server.length - 1;
        const char *range = strcasestr(request, "\r\nRange: bytes=");
        if (range) sscanf(range + 15, "%llu-%llu", &start, &last);
        answer(fd, start, last);
        if (server.mode == BROKEN) break;
        size_t used = (size_t)(end + 4 - request);
        memmove(request, request + used, have - used);
        have -= used;
    }
    close(fd);
    return NULL;
}

static void *accept_loop(void *arg)
{
    (void)arg;
    for (;;) {
        int fd = accept(server.listener, NULL, NULL);
        if (fd < 0) return NULL;
        pthread_t t;
        pthread_create(&t, NULL, serve, (void *)(long)fd);
        pthread_detach(t);
    }
}

typedef struct {
    float *vertices, *uvs, *normals;
    int *triangles;
    unsigned char *texture;
    int last, vertexCount, triangleCount;
} model;

static void model_alloc(model *m, int key)
{
    size_t v = (size_t)GetSequenceMaxVertices(key), t = (size_t)GetSequenceMaxTriangles(key);
    m->vertices = calloc(v * 3, sizeof(float));
    m->uvs = calloc(v * 2, sizeof(float));
    m->normals = calloc(v * 3, sizeof(float));
    m->triangles = calloc(t * 3, sizeof(int));
    m->texture = calloc((size_t)GetTextureByteSize(key) + 1, 1);
    m->last = -1;
}

static void model_free(model *m)
{
    free(m->vertices);
    free(m->uvs);
    free(m->normals);
    free(m->triangles);
    free(m->texture);
}

/* Polls until a model comes (at most 20 s); returns its frame or -1. */
static int next(int key, model *m)
{
    for (int i = 0; i < 20000; i++) {
        int id = UpdateModel(key, m->vertices, m->uvs, m->triangles, m->texture, m->normals, m->last, &m->vertexCount,
                             &m->triangleCount);
        if (id != -1) return m->last = id;
        usleep(1000);
    }
    return -1;
}

static int open_ready(const char *url)
{
    int key = OpenSequence(url, 0, -1, C4DS_LOOP);
    for (int i = 0; i < 20000 && GetSequenceState(key) == C4DS_OPENING; i++) usleep(1000);
    return GetSequenceState(key) == C4DS_OPEN ? key : (DestroySequence(key), 0);
}

static void test_streams_match_the_file(const char *fixture, const char *url)
{
    static const mode modes[] = {RANGES, CHUNKED_RANGES, WHOLE_CHUNKED};
    int local = CreateSequence(0, fixture, 0, -1, C4DS_LOOP);
    CHECK(local != 0);
    int frames = GetSequenceNbFrames(local);
    for (size_t i = 0; i < sizeof modes / sizeof *modes; i++) {
        server.mode = modes[i];
        int remote = open_ready(url);
        CHECK(remote != 0);
        if (!remote) continue;
        CHECK(GetSequenceReceived(remote) > 0);
        CHECK(GetSequenceReceived(local) == 0);
        SetHTTPDownloadSize(remote, 5000);
        SetHTTPKeepInCache(remote, (int)(i % 2));
        model a, b;
        model_alloc(&a, local);
        model_alloc(&b, remote);
        size_t v = (size_t)GetSequenceMaxVertices(local), t = (size_t)GetSequenceMaxTriangles(local);
        int targets[] = {0, frames - 1, frames / 2, 1, frames / 2};
        for (size_t k = 0; k < sizeof targets / sizeof *targets; k++) {
            GotoFrame(local, targets[k]);
            GotoFrame(remote, targets[k]);
            a.last = b.last = -1;
            CHECK(next(local, &a) == targets[k]);
            CHECK(next(remote, &b) == targets[k]);
            CHECK(a.vertexCount == b.vertexCount && a.triangleCount == b.triangleCount);
            CHECK(memcmp(a.vertices, b.vertices, v * 3 * sizeof(float)) == 0);
            CHECK(memcmp(a.triangles, b.triangles, t * 3 * sizeof(int)) == 0);
            CHECK(memcmp(a.texture, b.texture, (size_t)GetTextureByteSize(local)) == 0);
        }
        model_free(&a);
        model_free(&b);
        DestroySequence(remote);
    }
    DestroySequence(local);
}

static void test_broken_answers_are_refused(const char *url)
{
    server.mode = BROKEN;
    for (size_t i = 0; i < sizeof broken / sizeof *broken; i++) {
        server.broken = (int)i;
        int key = CreateSequence(0, url, 0, -1, C4DS_LOOP);
        if (key != 0) fprintf(stderr, "broken answer %zu was taken\n", i);
        CHECK(key == 0);
        CHECK(GetOpenError()[0] != '\0');
    }
}

int main(int argc, char **argv)
{
    if (argc < 2) {
        fprintf(stderr, "usage: %s FIXTURE.4ds\n", argv[0]);
        return 2;
    }
    FILE *f = fopen(argv[1], "rb");
    if (!f) return 2;
    fseek(f, 0, SEEK_END);
    server.length = (size_t)ftell(f);
    fseek(f, 0, SEEK_SET);
    unsigned char *data = malloc(server.length);
    if (!data || fread(data, 1, server.length, f) != server.length) return 2;
    fclose(f);
    server.data = data;

    server.listener = socket(AF_INET, SOCK_STREAM, 0);
    struct sockaddr_in address = {.sin_family = AF_INET, .sin_addr.s_addr = htonl(INADDR_LOOPBACK)};
    socklen_t size = sizeof address;
    if (bind(server.listener, (struct sockaddr *)&address, sizeof address) != 0 || listen(server.listener, 16) != 0 ||
        getsockname(server.listener, (struct sockaddr *)&address, &size) != 0)
        return 2;
    pthread_t acceptor;
    pthread_create(&acceptor, NULL, accept_loop, NULL);
    char url[64];
    snprintf(url, sizeof url, "http://127.0.0.1:%d/fixture.4ds", ntohs(address.sin_port));

    test_streams_match_the_file(argv[1], url);
    test_broken_answers_are_refused(url);

    shutdown(server.listener, SHUT_RDWR);
    close(server.listener);
    pthread_join(acceptor, NULL);
    free(data);
    if (failures) fprintf(stderr, "%d checks failed\n", failures);
    return failures ? 1 : 0;
}
