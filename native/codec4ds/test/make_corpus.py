#!/usr/bin/env python3
"""Writes the fuzz corpus of test/corpus: tiny valid 4DS sequences of versions 1, 2 and 3 (docs/4ds-format.md) and
mutated copies of them (truncations, flipped header, index, section and LZ bytes, extreme fields, texture encodings
the decoder does not write, shared-section tables and references that lie; for version 3 packed residuals and
predictions that lie, with their checksums made to match so the decoder meets them, and damaged bytes that do not). The corpus is committed; rerun this only to change it: python3 make_corpus.py corpus"""
import math
import os
import shutil
import struct
import sys

FRAMES, TEXTURE = 4, 8


def lz(raw):
    """Greedy LZ block encoder (docs/4ds-format.md, LZ block)."""
    out, lit, i = bytearray(), bytearray(), 0

    def extension(n):
        while n >= 255:
            out.append(255)
            n -= 255
        out.append(n)

    def emit(match_offset, match_length):
        l, m = len(lit), match_length - 4
        out.append((min(l, 15) << 4) | (min(m, 15) if match_offset else 0))
        if l >= 15:
            extension(l - 15)
        out.extend(lit)
        lit.clear()
        if match_offset:
            out.extend(struct.pack('<H', match_offset))
            if m >= 15:
                extension(m - 15)

    while i < len(raw):
        best_len, best_off = 0, 0
        for off in range(1, min(i, 65535) + 1):
            n = 0
            while i + n < len(raw) and raw[i + n] == raw[i + n - off]:
                n += 1
            if n > best_len:
                best_len, best_off = n, off
        if best_len >= 4:
            emit(best_off, best_len)
            i += best_len
        else:
            lit.append(raw[i])
            i += 1
    emit(0, 0)
    return bytes(out)


def zigzag_indices(indices):
    out, prev = bytearray(), 0
    for index in indices:
        d = index - prev
        prev = index
        z = ((d << 1) ^ (d >> 31)) & 0xFFFFFFFF
        out += struct.pack('<H', z) if z < 0xFFFF else struct.pack('<HI', 0xFFFF, z)
    return bytes(out)


def frame_record(f):
    columns, rows = 4, 3 + f % 2
    qs, uvs, normals = [], [], bytearray()
    for r in range(rows):
        for c in range(columns):
            qs.append((c * 20000, r * 30000, (f * 5000 + c * r * 900) & 0xFFFF))
            uvs.append((c * 21845, r * 32767))
            normals += bytes([(c * 60 + f) & 0xFF, (r * 80) & 0xFF])
    positions, prev = bytearray(), (0, 0, 0)
    for q in qs:
        positions += struct.pack('<3H', *((q[k] - prev[k]) & 0xFFFF for k in range(3)))
        prev = q
    uv_bytes, prev = bytearray(), (0, 0)
    for uv in uvs:
        uv_bytes += struct.pack('<2H', *((uv[k] - prev[k]) & 0xFFFF for k in range(2)))
        prev = uv
    indices = []
    for r in range(rows - 1):
        for c in range(columns - 1):
            p = r * columns + c
            indices += [p, p + 1, p + columns, p + 1, p + columns + 1, p + columns]
    blocks = (TEXTURE // 4) ** 2
    endpoints = b''.join(struct.pack('<HH', 0xF800 >> b, 0x001F << b) for b in range(blocks))
    selectors = bytes([0x1B]) * 4 * blocks
    sections = [(1, bytes(positions)), (1, bytes(uv_bytes)), (0, bytes(normals)), (1, zigzag_indices(indices)),
                (0, endpoints), (1, selectors)]
    record = struct.pack('<3I', f, len(qs), len(indices) // 3)
    for coding, raw in sections:
        data = lz(raw) if coding else raw
        record += struct.pack('<B3xII', coding, len(raw), len(data)) + data
    return record, len(qs), len(indices) // 3


def sequence():
    records = [frame_record(f) for f in range(FRAMES)]
    index_offset, offset = 64, 64 + 12 * FRAMES
    header = b'E4DS' + struct.pack('<HHIfIIII3f3fQ', 1, 64, FRAMES, 30.0, max(r[1] for r in records),
                                   max(r[2] for r in records), 100, TEXTURE, -1, -1, -1, 1, 1, 1, index_offset)
    index, body = b'', b''
    for record, _, _ in records:
        index += struct.pack('<QI', offset + len(body), len(record))
        body += record
    return header + index + body


def sequence_v2():
    """Version 2: every frame has the 4 x 3 grid; indices and both texture planes stand once in the shared table."""
    columns, rows = 4, 3
    indices = []
    for r in range(rows - 1):
        for c in range(columns - 1):
            p = r * columns + c
            indices += [p, p + 1, p + columns, p + 1, p + columns + 1, p + columns]
    blocks = (TEXTURE // 4) ** 2
    shared = [(3, 1, zigzag_indices(indices)),
              (4, 0, b''.join(struct.pack('<HH', 0x07E0 >> b, 0xF81F) for b in range(blocks))),
              (5, 1, bytes([0xE4]) * 4 * blocks)]
    table = b''
    for kind, coding, raw in shared:
        data = lz(raw) if coding else raw
        table += struct.pack('<B3x', kind) + struct.pack('<B3xII', coding, len(raw), len(data)) + data
    records = []
    for f in range(FRAMES):
        positions, uv_bytes, normals = bytearray(), bytearray(), bytearray()
        for v in range(columns * rows):
            positions += struct.pack('<3H', 0 if v == 0 else 9000, f * 300 if v == 0 else 0, 77 * f)
            uv_bytes += struct.pack('<2H', 0 if v == 0 else 5461, 0 if v == 0 else 3)
            normals += bytes([(v * 20 + f) & 0xFF, 128])
        record = struct.pack('<3I', f, columns * rows, len(indices) // 3)
        for coding, raw in ((1, bytes(positions)), (0, bytes(uv_bytes)), (1, bytes(normals))):
            data = lz(raw) if coding else raw
            record += struct.pack('<B3xII', coding, len(raw), len(data)) + data
        for number, (_, _, raw) in enumerate(shared):
            record += struct.pack('<B3xIII', 2, len(raw), 4, number)
        records.append(record)
    index, body, offset = b'', b'', 80 + 12 * FRAMES
    for record in records:
        index += struct.pack('<QI', offset + len(body), len(record))
        body += record
    header = b'E4DS' + struct.pack('<HHIfIIII3f3fQQII', 2, 80, FRAMES, 30.0, columns * rows, len(indices) // 3, 100,
                                   TEXTURE, -1, -1, -1, 1, 1, 1, 80, offset + len(body), len(table), len(shared))
    return header + index + body + table


def crc32c(data):
    crc = 0xFFFFFFFF
    for byte in data:
        crc ^= byte
        for _ in range(8):
            crc = (crc >> 1) ^ 0x82F63B78 if crc & 1 else crc >> 1
    return crc ^ 0xFFFFFFFF


def pack(planes, reference, bits):
    """Packed residuals (docs/4ds-format.md): zig-zag residuals in blocks of 32, a width byte and 32 values of it."""
    out = bytearray()
    for p, plane in enumerate(planes):
        values = []
        for i, q in enumerate(plane):
            base = reference[p][i] if reference else (plane[i - 1] if i else 0)
            r = (q - base) & ((1 << bits) - 1)
            r = r - (1 << bits) if r >= 1 << (bits - 1) else r
            values.append(((r << 1) ^ (r >> 31)) & ((1 << bits) - 1))
        for start in range(0, len(values), 32):
            block = values[start:start + 32] + [0] * (32 - len(values[start:start + 32]))
            width = max(block).bit_length()
            acc = 0
            for i, v in enumerate(block):
                acc |= v << (i * width)
            out.append(width)
            out += acc.to_bytes(4 * width, 'little')
    return bytes(out)


V3_HEADER, V3_ENTRY = 96, 20


def seal_v3(data):
    """Makes every checksum of a version 3 file match its bytes: records, index, shared table, header."""
    data = bytearray(data)
    frames, index_offset = struct.unpack_from('<I', data, 8)[0], struct.unpack_from('<Q', data, 56)[0]
    table_offset, table_size = struct.unpack_from('<QI', data, 64)
    for f in range(frames):
        e = index_offset + V3_ENTRY * f
        if e + V3_ENTRY > len(data):
            break
        offset, size = struct.unpack_from('<QI', data, e)
        if offset + size <= len(data):
            struct.pack_into('<I', data, e + 12, crc32c(data[offset:offset + size]))
    if index_offset + V3_ENTRY * frames <= len(data):
        struct.pack_into('<I', data, 84, crc32c(data[index_offset:index_offset + V3_ENTRY * frames]))
    if table_offset + table_size <= len(data):
        struct.pack_into('<I', data, 88, crc32c(data[table_offset:table_offset + table_size]))
    struct.pack_into('<I', data, 92, crc32c(data[:92]))
    return bytes(data)


def sequence_v3():
    """Version 3: a 4 x 3 grid that moves; frame 0 a keyframe with packed positions and normals, the others predicted
    from the frame before; indices and both texture planes in the shared table, which comes before the records."""
    columns, rows, count = 4, 3, 12
    indices = []
    for r in range(rows - 1):
        for c in range(columns - 1):
            p = r * columns + c
            indices += [p, p + 1, p + columns, p + 1, p + columns + 1, p + columns]
    blocks = (TEXTURE // 4) ** 2
    shared = [(3, 1, zigzag_indices(indices)),
              (4, 0, b''.join(struct.pack('<HH', 0x07E0 >> b, 0xF81F) for b in range(blocks))),
              (5, 1, bytes([0xE4]) * 4 * blocks)]
    table = b''
    for kind, coding, raw in shared:
        data = lz(raw) if coding else raw
        table += struct.pack('<B3x', kind) + struct.pack('<B3xII', coding, len(raw), len(data)) + data
    records, previous = [], None
    for f in range(FRAMES):
        q = [[(v % columns * 20000 + 97 * f * k) & 0xFFFF for v in range(count)] for k in (1, 2, 3)]
        n = [[(v * 20 + 3 * f) & 0xFF for v in range(count)], [(128 + f) & 0xFF] * count]
        uv_bytes = bytearray()
        for v in range(count):
            uv_bytes += struct.pack('<2H', 0 if v == 0 else 5461, 0 if v == 0 else 3)
        coding = 4 if previous else 3
        positions = pack(q, previous[0] if previous else None, 16)
        normals = pack(n, previous[1] if previous else None, 8)
        record = struct.pack('<3I', f, count, len(indices) // 3)
        record += struct.pack('<B3xII', coding, 6 * count, len(positions)) + positions
        record += struct.pack('<B3xII', 0, len(uv_bytes), len(uv_bytes)) + uv_bytes
        record += struct.pack('<B3xII', coding, 2 * count, len(normals)) + normals
        for number, (_, _, raw) in enumerate(shared):
            record += struct.pack('<B3xIII', 2, len(raw), 4, number)
        records.append(record)
        previous = (q, n)
    table_offset = V3_HEADER + V3_ENTRY * FRAMES
    index, body, offset = b'', b'', table_offset + len(table)
    for f, record in enumerate(records):
        index += struct.pack('<QIII', offset + len(body), len(record), 0, 0xFFFFFFFF if f == 0 else f - 1)
        body += record
    header = b'E4DS' + struct.pack('<HHIfIIII3f3fQQIIIIII', 3, V3_HEADER, FRAMES, 30.0, count, len(indices) // 3,
                                   100, TEXTURE, -1, -1, -1, 1, 1, 1, V3_HEADER, table_offset, len(table), len(shared),
                                   10, 0, 0, 0)
    return seal_v3(header + index + table + body)


def sections_of(data, frame):
    """(offset of the section header, coding, rawSize, storedSize) for the six sections of a frame."""
    offset, _ = struct.unpack_from('<QI', data, 64 + 12 * frame)
    p, found = offset + 12, []
    for _ in range(6):
        coding, raw, stored = struct.unpack_from('<B3xII', data, p)
        found.append((p, coding, raw, stored))
        p += 12 + stored
    return offset, found


def main(folder):
    good = sequence()
    cases = {'valid': good}

    def put(name, offset, fmt, *values):
        data = bytearray(good)
        struct.pack_into(fmt, data, offset, *values)
        cases[name] = bytes(data)

    def flip(name, offset, mask=0xFF):
        data = bytearray(good)
        data[offset] ^= mask
        cases[name] = bytes(data)

    for cut in (0, 3, 4, 8, 40, 63, 64, 65, 64 + 12 * FRAMES - 1, 64 + 12 * FRAMES, 64 + 12 * FRAMES + 11,
                len(good) // 2, len(good) - 40, len(good) - 1):
        cases[f'truncated-{cut:05d}'] = good[:cut]
    for offset in range(4, 64):
        flip(f'header-flip-{offset:02d}', offset)
    for offset in range(64, 64 + 12 * FRAMES, 3):
        flip(f'index-flip-{offset:03d}', offset)

    fields = {'frameCount': (8, '<I', [0, 1, 2, 0xFFFFFFFF, 1 << 24, (1 << 24) + 1]),
              'frameRate': (12, '<f', [0.0, -30.0, math.nan, math.inf, 1e-30, 1e30]),
              'maxVertices': (16, '<I', [0, 1, 1 << 20, (1 << 20) + 1, 1 << 26, 0xFFFFFFFF]),
              'maxTriangles': (20, '<I', [0, 1, 1 << 21, (1 << 21) + 1, 1 << 26, 0xFFFFFFFF]),
              'textureEncoding': (24, '<I', [0, 1, 2, 4, 6, 8, 130, 131, 164, 0xFFFFFFFF]),
              'textureSize': (28, '<I', [0, 3, 4, 12, 8192, 8196, 16384, 0xFFFFFFFC]),
              'boxMin': (32, '<f', [math.nan, math.inf, 5.0]),
              'indexOffset': (56, '<Q', [0, 63, 65, len(good), 0xFFFFFFFFFFFFFFF0, (1 << 64) // 12 * 11])}
    for field, (offset, fmt, values) in fields.items():
        for value in values:
            put(f'field-{field}-{value}', offset, fmt, value)

    for name, first, second in (('swapped-1-2', 1, 2), ('swapped-0-3', 0, 3)):
        data = bytearray(good)
        a, b = good[64 + 12 * first:76 + 12 * first], good[64 + 12 * second:76 + 12 * second]
        data[64 + 12 * first:76 + 12 * first], data[64 + 12 * second:76 + 12 * second] = b, a
        cases[f'index-{name}'] = bytes(data)
    data = bytearray(good)
    data[64 + 12:76] = good[64:76]
    cases['index-duplicate-0'] = bytes(data)
    for value in (0, 11, 12, 0xFFFFFFFF):
        put(f'index-size-{value}', 64 + 8, '<I', value)
    for value in (0, 64, len(good), 0xFFFFFFFFFFFFFFFF):
        put(f'index-offset-{value}', 64, '<Q', value)

    offset, found = sections_of(good, 1)
    for name, value in (('frameNumber', 0), ('frameNumber', 7), ('vertexCount', 0), ('vertexCount', 0xFFFFFFFF),
                        ('triangleCount', 0), ('triangleCount', 0xFFFFFFFF)):
        field = {'frameNumber': 0, 'vertexCount': 4, 'triangleCount': 8}[name]
        put(f'frame-{name}-{value}', offset + field, '<I', value)
    for k, (p, coding, raw, stored) in enumerate(found):
        flip(f'section{k}-coding', p, 0x03)
        flip(f'section{k}-reserved', p + 1, 0x40)
        for value in (0, raw - 1, raw + 1, 0xFFFFFFFF):
            put(f'section{k}-rawSize-{value}', p + 4, '<I', value & 0xFFFFFFFF)
        for value in (0, stored + 1, 0xFFFFFFFF):
            put(f'section{k}-storedSize-{value}', p + 8, '<I', value & 0xFFFFFFFF)
        if coding == 1:
            for at in sorted({0, 1, 2, stored // 3, stored // 2, stored - 2, stored - 1}):
                flip(f'section{k}-lz-flip-{at:03d}', p + 12 + at)

    shared = sequence_v2()
    cases['v2-valid'] = shared
    table_offset, table_size = struct.unpack_from('<QI', shared, 64)

    def put2(name, offset, fmt, *values):
        data = bytearray(shared)
        struct.pack_into(fmt, data, offset, *values)
        cases['v2-' + name] = bytes(data)

    for value in (0, 79, table_offset + 1, len(shared), 0xFFFFFFFFFFFFFFFF):
        put2(f'sharedOffset-{value}', 64, '<Q', value)
    for value in (0, 15, table_size - 1, table_size + 1, 0xFFFFFFFF):
        put2(f'sharedSize-{value}', 72, '<I', value)
    for value in (0, 1, 4, 4097, 0xFFFFFFFF):
        put2(f'sharedCount-{value}', 76, '<I', value)
    put2('version-1-with-table', 4, '<H', 1)
    put2('headerSize-64', 6, '<H', 64)
    p = table_offset
    for number in range(3):
        kind, coding, raw, stored = struct.unpack_from('<B3xB3xII', shared, p)
        put2(f'entry{number}-kind-{(kind + 1) % 6}', p, '<B', (kind + 1) % 6)
        put2(f'entry{number}-kind-9', p, '<B', 9)
        put2(f'entry{number}-coding-2', p + 4, '<B', 2)
        for value in (0, raw - 1, 0xFFFFFFFF):
            put2(f'entry{number}-rawSize-{value}', p + 8, '<I', value)
        for value in (0, stored + 1, 0xFFFFFFFF):
            put2(f'entry{number}-storedSize-{value}', p + 12, '<I', value)
        if coding == 1:
            for at in (0, stored // 2, stored - 1):
                data = bytearray(shared)
                data[p + 16 + at] ^= 0xFF
                cases[f'v2-entry{number}-lz-flip-{at:03d}'] = bytes(data)
        p += 16 + stored
    offset, _ = struct.unpack_from('<QI', shared, 80 + 12)
    p = offset + 12
    for _ in range(3):
        p += 12 + struct.unpack_from('<I', shared, p + 8)[0]
    for k in range(3):
        for name, at, value in (('number', 12, 3), ('number', 12, 0xFFFFFFFF), ('other-kind', 12, (k + 1) % 3),
                                ('rawSize', 4, 1), ('storedSize', 8, 5)):
            put2(f'frame1-shared{k}-{name}-{value}', p + at, '<I', value)
        p += 16
    for cut in (79, 80 + 12 * FRAMES, table_offset, table_offset + 10, len(shared) - 1):
        cases[f'v2-truncated-{cut:05d}'] = shared[:cut]

    third = sequence_v3()
    cases['v3-valid'] = third
    table_offset, table_size = struct.unpack_from('<QI', third, 64)

    def put3(name, offset, fmt, *values, seal=True):
        data = bytearray(third)
        struct.pack_into(fmt, data, offset, *values)
        cases['v3-' + name] = seal_v3(data) if seal else bytes(data)

    for offset in range(4, 96, 5):
        data = bytearray(third)
        data[offset] ^= 0xFF
        cases[f'v3-header-flip-{offset:02d}-damaged'] = bytes(data)
        cases[f'v3-header-flip-{offset:02d}-sealed'] = seal_v3(data)
    for f in range(FRAMES):
        e = V3_HEADER + V3_ENTRY * f
        for value in (0xFFFFFFFF, f, f + 1, 0):
            put3(f'entry{f}-reference-{value}', e + 16, '<I', value)
        put3(f'entry{f}-checksum-wrong', e + 12, '<I', 0x12345678, seal=False)
    for frame in (0, 1, 3):
        offset = struct.unpack_from('<Q', third, V3_HEADER + V3_ENTRY * frame)[0]
        p = offset + 12
        for k in range(3):
            coding, raw, stored = struct.unpack_from('<B3xII', third, p)
            for c in (0, 1, 2, 3, 4, 5):
                if c != coding:
                    put3(f'frame{frame}-section{k}-coding-{c}', p, '<B', c)
            for value in (0, raw - 1, raw + 1):
                put3(f'frame{frame}-section{k}-rawSize-{value}', p + 4, '<I', value)
            for value in (0, stored - 1, stored + 1):
                put3(f'frame{frame}-section{k}-storedSize-{value}', p + 8, '<I', value)
            if coding in (3, 4):
                for at in range(0, stored, max(1, stored // 6)):
                    for value in (0x00, 0x11, 0xFF):
                        put3(f'frame{frame}-section{k}-packed-{at:03d}-{value:02x}', p + 12 + at, '<B', value)
            p += 12 + stored
        data = bytearray(third)
        data[offset + 20] ^= 0x5A
        cases[f'v3-frame{frame}-damaged'] = bytes(data)
    for value in (0, table_size - 1, table_size + 1):
        put3(f'sharedSize-{value}', 72, '<I', value)
    put3('table-flip', table_offset + 20, '<B', third[table_offset + 20] ^ 0xFF, seal=False)
    put3('table-flip-sealed', table_offset + 20, '<B', third[table_offset + 20] ^ 0xFF)
    put3('headerSize-80', 6, '<H', 80)
    put3('version-2-sized-96', 4, '<H', 2)
    for cut in (95, 96, V3_HEADER + V3_ENTRY * FRAMES, table_offset + 10, len(third) - 30, len(third) - 1):
        cases[f'v3-truncated-{cut:05d}'] = third[:cut]

    if os.path.isdir(folder):
        shutil.rmtree(folder)
    os.makedirs(folder)
    for name, data in cases.items():
        with open(os.path.join(folder, name + '.4ds'), 'wb') as f:
            f.write(data)
    print(f'{len(cases)} files in {folder}')


if __name__ == '__main__':
    main(sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), 'corpus'))
