/* The 4DS container: header, frame index and frame records (docs/4ds-format.md). */
#ifndef C4DS_FORMAT_H
#define C4DS_FORMAT_H

#include <stddef.h>
#include <stdint.h>

#define C4DS_HEADER_SIZE 64
#define C4DS_INDEX_ENTRY_SIZE 12
/* Bytes that must be readable past a frame record and writable past LZ output: the LZ decoder copies in
 * 16-byte steps. */
#define C4DS_SLACK 32

typedef struct {
    uint32_t frameCount;
    float frameRate;
    uint32_t maxVertices;
    uint32_t maxTriangles;
    uint32_t textureEncoding;
    uint32_t textureSize;
    float boxMin[3];
    float boxMax[3];
    uint64_t indexOffset;
} c4ds_header;

typedef struct {
    uint64_t offset;
    uint32_t size;
} c4ds_index_entry;

/* One decoded frame, laid out as the player's arrays. */
typedef struct {
    int frame;
    int vertexCount;
    int triangleCount;
    float *positions;   /* maxVertices * 3 */
    float *uvs;         /* maxVertices * 2 */
    float *normals;     /* maxVertices * 3 */
    int *indices;       /* maxTriangles * 3 */
    unsigned char *texture; /* textureBytes */
} c4ds_model;

/* Scratch space reused by frame decoding (grows as needed). */
typedef struct {
    unsigned char *data;
    size_t capacity;
} c4ds_scratch;

/* Parses and checks the header; returns 0 on success. fileSize is the size of the whole file. */
int c4ds_parse_header(const unsigned char *bytes, size_t length, uint64_t fileSize, c4ds_header *out);
/* Parses and checks the index (frameCount entries); returns 0 on success. */
int c4ds_parse_index(const unsigned char *bytes, size_t length, const c4ds_header *header, uint64_t fileSize,
                     c4ds_index_entry *out);
size_t c4ds_texture_bytes(const c4ds_header *header);

int c4ds_model_alloc(c4ds_model *model, const c4ds_header *header);
void c4ds_model_free(c4ds_model *model);

/* Decodes one frame record into model; returns 0 on success, -1 when the record is corrupt. The record
 * must be followed by C4DS_SLACK readable bytes. */
int c4ds_decode_frame(const unsigned char *record, size_t length, const c4ds_header *header,
                      c4ds_scratch *scratch, c4ds_model *model);
void c4ds_scratch_free(c4ds_scratch *scratch);

/* Decodes an LZ block (docs/4ds-format.md) of exactly outLength bytes; returns 0 on success. Both buffers
 * need C4DS_SLACK bytes past their ends. */
int c4ds_lz_decode(const unsigned char *in, size_t inLength, unsigned char *out, size_t outLength);

#endif
