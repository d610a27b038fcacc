namespace Encore.Authoring.Volumetric;

/// <summary>
/// The shared-section table of a version 2 file (docs/4ds-format.md): a section whose frame array is the very
/// array of the previous frame (a performer whose topology, UVs or texture stay put) is stored once here and
/// referred to by every frame that has it, so seeking or playing backwards never needs another frame.
/// </summary>
internal sealed class SharedSections
{
    /// <summary>Section kinds that may be shared: all six.</summary>
    public static readonly int[] Kinds = Enumerable.Range(0, FrameEncoder.SectionCount).ToArray();

    private readonly List<(int Kind, FrameEncoder.Section Section)> _entries = [];
    private readonly (Array? Payload, FrameEncoder.Section Section, int Entry)[] _current = new (Array?, FrameEncoder.Section, int)[FrameEncoder.SectionCount];

    /// <summary>Whether the file has a table; without it every section is written in its record.</summary>
    public bool Enabled { get; set; }

    /// <summary>Number of entries.</summary>
    public int Count => _entries.Count;

    /// <summary>True when <paramref name="frame"/>'s section of <paramref name="kind"/> is the one of <paramref name="prior"/>.</summary>
    public bool Repeats(int kind, MeshFrame? prior, MeshFrame frame) =>
        prior is not null && FrameEncoder.Payload(frame, kind) is { Length: > 0 } payload && ReferenceEquals(payload, FrameEncoder.Payload(prior, kind));

    /// <summary>
    /// The sections of a frame's record, in frame order. A coded section that the next frame repeats joins the
    /// table and becomes the current one of its kind; one that no neighbour repeats stays in the record; a
    /// left-out one (the previous frame's) refers to the current one.
    /// </summary>
    public FrameEncoder.Section[] Resolve(MeshFrame frame, FrameEncoder.Section?[] sections, MeshFrame? next)
    {
        var resolved = new FrameEncoder.Section[sections.Length];
        for (int kind = 0; kind < sections.Length; kind++)
        {
            if (sections[kind] is { } coded)
            {
                if (!Enabled || !Repeats(kind, next, frame))
                {
                    resolved[kind] = coded;
                    continue;
                }
                _current[kind] = (FrameEncoder.Payload(frame, kind), coded, _entries.Count);
                _entries.Add((kind, coded));
            }
            var current = _current[kind];
            if (!ReferenceEquals(current.Payload, FrameEncoder.Payload(frame, kind)))
                throw new InvalidOperationException($"Section {kind} refers to a frame array that was not written before.");
            resolved[kind] = FrameEncoder.Section.Shared(current.Entry, current.Section.RawSize);
        }
        return resolved;
    }

    /// <summary>The table's bytes: per entry its kind, three reserved bytes and the section.</summary>
    public byte[] Table()
    {
        using var table = new MemoryStream();
        foreach (var (kind, section) in _entries)
        {
            table.Write([(byte)kind, 0, 0, 0]);
            section.WriteTo(table);
        }
        return table.ToArray();
    }
}
