/* The 4DS container: header, frame index and frame records (docs/4ds-format.md). */
#ifndef C4DS_FORMAT_H
#define C4DS_FORMAT_H

#include <stddef.h>
#include <stdint.h>

#define C4DS_HEADER_SIZE 64
/* Version 2 adds the shared-section table behind the version 1 fields. */
#define C4DS_HEADER_V2_SIZE 80
/* Version 3 adds checksums and frames predicted from the frame before them. */
#define C4DS_HEADER_V3_SIZE 96
#define C4DS_INDEX_ENTRY_SIZE 12
#define C4DS_INDEX_ENTRY_V3_SIZE 20
/* A version 3 index entry's reference when the frame is a keyframe. */
#define C4DS_NO_REFERENCE 0xffffffffu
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
    unsigned version;
    uint32_t indexChecksum, sharedChecksum; /* version 3: CRC-32C of the index and of the shared table */
} c4ds_header;

/* A section payload stored once in the file and used by every frame record that refers to it. */
typedef struct {
    unsigned kind; /* the record section it stands for: 0 positions ... 5 texture selectors */
    uint32_t rawSize;
    unsigned char *data; /* rawSize decoded bytes, C4DS_SLACK readable past them */
    /* Decoded once at the open into what a model hands out: floats for positions, uvs and normals (and the
     * quantised planes frames predict from), indices with their count and highest value, and for a texture
     * endpoints entry followed by a selectors entry of its size, the interleaved BC1 texture. */
    float *floats;
    uint16_t *quantised; /* positions: 3 planes of rawSize / 6 */
    unsigned char *codes; /* normals: 2 planes of rawSize / 2 */
    int *indices;
    uint32_t indexCount, highestIndex;
    int indicesValid;
    unsigned char *texture;
} c4ds_shared_section;

typedef struct {
    uint32_t count;
    c4ds_shared_section *sections;
} c4ds_shared;

typedef struct {
    uint64_t offset;
    uint32_t size;
    uint32_t checksum; /* version 3: CRC-32C of the record */
    uint32_t reference; /* version 3: the frame it is predicted from (the one before it), or C4DS_NO_REFERENCE */
} c4ds_index_entry;

/* Which shared entry a model part comes from, or -1 when the part is the model's own. */
enum { C4DS_PART_POSITIONS, C4DS_PART_UVS, C4DS_PART_NORMALS, C4DS_PART_INDICES, C4DS_PART_TEXTURE, C4DS_PARTS };

/* One decoded frame, laid out as the player's arrays. The parts point at the model's own buffers or, for a shared
 * section, at the shared table's decoded copy, which is never copied per frame. */
typedef struct {
    int frame;
    int vertexCount;
    int triangleCount;
    const float *positions; /* maxVertices * 3 */
    const float *uvs;       /* maxVertices * 2 */
    const float *normals;   /* maxVertices * 3 */
    const int *indices;     /* maxTriangles * 3 */
    const unsigned char *texture; /* textureBytes */
    int sharedPart[C4DS_PARTS]; /* entry each part comes from, -1 = own */
    float *ownPositions, *ownUvs, *ownNormals;
    int *ownIndices;
    unsigned char *ownTexture;
} c4ds_model;

/* What one decoding thread keeps between frames: scratch space (grows as needed) and the quantised positions and
 * normals of the frame it decoded last, which the next frame may be predicted from. */
typedef struct {
    unsigned char *data;
    size_t capacity;
    int stateFrame; /* -1: nothing to predict from */
    uint32_t stateVertices;
    uint16_t *quantised; /* 3 planes of maxVertices */
    unsigned char *codes; /* 2 planes of maxVertices */
} c4ds_scratch;

/* Parses and checks the header (64 bytes of version 1, 80 of version 2, 96 of version 3: length may be more than the
 * version needs); returns 0 on success, else -1 with the reason in why (C4DS_WHY_SIZE bytes). fileSize is the size
 * of the whole file. */
int c4ds_parse_header(const unsigned char *bytes, size_t length, uint64_t fileSize, c4ds_header *out, char *why);
/* Bytes of the index the header describes. */
size_t c4ds_index_bytes(const c4ds_header *header);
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

/* Decodes the record of frame number `frame` (its index entry `entry`) into model, or with a NULL model only into
 * the scratch's prediction state; returns 0 on success, -1 when the record is corrupt (a record that names
 * another frame is, one that refers to a shared section it may not use, and a predicted one whose reference is not
 * the scratch's state). A failure clears the state. The record must be followed by C4DS_SLACK readable bytes. */
int c4ds_decode_frame(const unsigned char *record, size_t length, const c4ds_header *header,
                      const c4ds_shared *shared, uint32_t frame, const c4ds_index_entry *entry, c4ds_scratch *scratch,
                      c4ds_model *model);
int c4ds_scratch_init(c4ds_scratch *scratch, const c4ds_header *header);
void c4ds_scratch_free(c4ds_scratch *scratch);
/* The record's bytes match its index entry's checksum (always true before version 3). */
int c4ds_record_intact(const unsigned char *record, size_t length, const c4ds_header *header,
                       const c4ds_index_entry *entry);

/* One plane of packed residuals (docs/4ds-format.md) applied to dst: predicted, each value adds to dst's own;
 * otherwise to the value before it. Advances *in past the plane; returns 0, or -1 when the plane is corrupt. */
int c4ds_unpack_plane16(const unsigned char **in, const unsigned char *end, uint16_t *dst, size_t count, int predicted);
int c4ds_unpack_plane8(const unsigned char **in, const unsigned char *end, uint8_t *dst, size_t count, int predicted);

/* CRC-32C (Castagnoli) of length bytes, as used by the version 3 checksums. */
uint32_t c4ds_crc32c(const unsigned char *data, size_t length);

/* Decodes an LZ block (docs/4ds-format.md) of exactly outLength bytes; returns 0 on success. Both buffers
 * need C4DS_SLACK bytes past their ends. */
int c4ds_lz_decode(const unsigned char *in, size_t inLength, unsigned char *out, size_t outLength);

#endif
