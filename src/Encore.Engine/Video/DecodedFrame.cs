namespace Encore.Engine.Video;

/// <summary>One decoded picture: its index in the clip and its RGBA bytes, rows from the bottom as textures hold them.</summary>
internal readonly record struct DecodedFrame(long Index, byte[] Pixels);
