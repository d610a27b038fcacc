/* The 4DS container: header, frame index and frame records (docs/4ds-format.md). */
#ifndef C4DS_FORMAT_H
#define C4DS_FORMAT_H

#include <stddef.h>
#include <stdint.h>

#define C4DS_HEADER_SIZE 64
/* Version 2 adds the shared-section table behind the version 1 fields. */
#define C4DS_HEADER_V2_SIZE 80
#define C4DS_INDEX_ENTRY_SIZE 12
/* A frame record's three counts and six section headers. */
#define C4DS_RECORD_MIN_SIZE (12 + 6 * 12)
/* Bytes that must be readable past a frame record and writable past LZ output: the LZ decoder copies in
 * 16-byte steps. */
#define C4DS_SLACK 32

/* The most a header may declare (docs/4ds-format.md, Limits): what a player holds without harm. */
#define C4DS_MAX_FRAMES (1u << 24)
#define C4DS_MAX_VERTICES (1u << 20)
#define C4DS_MAX_TRIANGLES (1u << 21)
#define C4DS_MAX_TEXTURE_SIZE 8192u
/* An LZ block decodes to fewer than this many bytes per stored byte. */
#define C4DS_LZ_MAX_RATIO 255u

/* Texture encoding codes the decoder writes (docs/4ds-format.md, Texture encoding codes). */
#define C4DS_TEXTURE_NONE 0u
#define C4DS_TEXTURE_BC1 100u
#define C4DS_TEXTURE_BC1_SHORT 1u

/* At most this many shared sections (docs/4ds-format.md, Shared sections). */
#define C4DS_MAX_SHARED 4096u

/* Room for the reason a file is refused. */
#define C4DS_WHY_SIZE 160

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
    uint64_t sharedOffset; /* version 2; 0 sharedCount otherwise */
    uint32_t sharedSize;
    uint32_t sharedCount;
} c4ds_header;

/* A section payload stored once in the file and used by every frame record that refers to it. */
typedef struct {
    unsigned kind; /* the record section it stands for: 0 positions ... 5 texture selectors */
    uint32_t rawSize;
    unsigned char *data; /* rawSize decoded bytes, C4DS_SLACK readable past them */
} c4ds_shared_section;

typedef struct {
    uint32_t count;
    c4ds_shared_section *sections;
} c4ds_shared;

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

/* Parses and checks the header (64 bytes of version 1, or C4DS_HEADER_V2_SIZE when the file is version 2:
 * length may be either); returns 0 on success, else -1 with the reason in why (C4DS_WHY_SIZE bytes).
 * fileSize is the size of the whole file. */
int c4ds_parse_header(const unsigned char *bytes, size_t length, uint64_t fileSize, c4ds_header *out, char *why);
/* Parses and checks the index (frameCount entries) and the header's capacities against the records it lists
 * and the shared sections (parsed before); returns 0 on success, else -1 with the reason in why. */
int c4ds_parse_index(const unsigned char *bytes, size_t length, const c4ds_header *header, const c4ds_shared *shared,
                     uint64_t fileSize, c4ds_index_entry *out, char *why);
/* Decodes the shared-section table (header.sharedSize bytes at header.sharedOffset) into out; returns 0 on
 * success, else -1 with the reason in why. The bytes need C4DS_SLACK readable bytes past them. */
int c4ds_parse_shared(const unsigned char *bytes, size_t length, const c4ds_header *header, c4ds_shared *out,
                      char *why);
void c4ds_shared_free(c4ds_shared *shared);

/* Bytes of one frame texture in the header's encoding: what UpdateModel writes into the texture array. */
size_t c4ds_texture_bytes(const c4ds_header *header);

int c4ds_model_alloc(c4ds_model *model, const c4ds_header *header);
void c4ds_model_free(c4ds_model *model);

/* Decodes the record of frame number `frame` into model; returns 0 on success, -1 when the record is corrupt
 * (a record that names another frame is, and so is one that refers to a shared section it may not use).
 * The record must be followed by C4DS_SLACK readable bytes. */
int c4ds_decode_frame(const unsigned char *record, size_t length, const c4ds_header *header,
                      const c4ds_shared *shared, uint32_t frame, c4ds_scratch *scratch, c4ds_model *model);
void c4ds_scratch_free(c4ds_scratch *scratch);

/* Decodes an LZ block (docs/4ds-format.md) of exactly outLength bytes; returns 0 on success. Both buffers
 * need C4DS_SLACK bytes past their ends. */
int c4ds_lz_decode(const unsigned char *in, size_t inLength, unsigned char *out, size_t outLength);

#endif
