namespace Encore.Engine.Video;

/// <summary>One decoded picture: its index in the clip and its RGBA bytes, rows from the top.</summary>
internal readonly record struct DecodedFrame(long Index, byte[] Pixels);
