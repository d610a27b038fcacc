namespace Encore.EndToEnd.Support;

/// <summary>
/// Judges the frames of a filmed scene transition: each must be the old screen, the new screen, or the two as the
/// switcher's slide composes them (the old screen's snapshot moved left and shrunk about its centre over the new
/// screen, with the shadow strip at its right edge left out). The slide's progress is found per frame by search.
/// </summary>
public static class TransitionFilm
{
    // The slide's end, in screen pixels of a 540-pixel-wide screen (1180 canvas units at half scale), and its end scale.
    private const float SlideEnd = -590f;
    private const float EndScale = 0.86f;
    private const int Step = 10;
    private const int Tolerance = 48;

    /// <summary>The share of sampled pixels that fit neither screen nor any pose of the slide between them, at its best pose.</summary>
    public static double Misfit(PngPixels frame, PngPixels old, PngPixels @new)
    {
        var best = 1.0;
        for (var p = 0; p <= 50; p++) best = Math.Min(best, Misfit(frame, old, @new, p / 50f));
        return best;
    }

    /// <summary>The share of sampled pixels that do not fit the slide at <paramref name="progress"/> (0: the old screen whole).</summary>
    public static double Misfit(PngPixels frame, PngPixels old, PngPixels @new, float progress)
    {
        float w = frame.Width, h = frame.Height;
        var scale = 1 - (1 - EndScale) * progress;
        var centre = w / 2 + SlideEnd * (w / 540f) * progress;
        var (left, right) = (centre - w * scale / 2, centre + w * scale / 2);
        var (top, bottom) = (h / 2 - h * scale / 2, h / 2 + h * scale / 2);
        int samples = 0, misses = 0;
        for (var y = Step / 2; y < frame.Height; y += Step)
        for (var x = Step / 2; x < frame.Width; x += Step)
        {
            var inside = x >= left && x < right && y >= top && y < bottom;
            // The shadow strip beside the snapshot darkens the new screen by a varying amount: left out.
            if (!inside && x >= right && x < right + 24 && y >= top - 24 && y < bottom + 24) continue;
            samples++;
            var expected = inside
                ? old[Math.Clamp((int)((x - centre) / scale + w / 2), 0, old.Width - 1), Math.Clamp((int)((y - h / 2) / scale + h / 2), 0, old.Height - 1)]
                : @new[x, y];
            var seen = frame[x, y];
            if (Math.Max(Math.Abs(seen.R - expected.R), Math.Max(Math.Abs(seen.G - expected.G), Math.Abs(seen.B - expected.B))) > Tolerance) misses++;
        }
        return samples == 0 ? 0 : (double)misses / samples;
    }
}
