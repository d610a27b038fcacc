/*
 * Draws a snapshot of one player's figures through the overlay and keeps no state between calls.
 * The player's overlay step calls it only with an open session and debug figures switched on.
 * Sequence facts come from the session's source, the rates and play counters from the player's
 * fields.
 */
using System.Globalization;
using Encore.Engine.Overlay;
using Encore.Engine.Rendering;

/// <summary>The player's debug panel: the open sequence's figures, the current mesh and the playback rates, top right.</summary>
internal static class Plugin4DSDebugPanel
{
    private const float Left = 200;
    private const float Width = 190;
    private const float Height = 20;

    public static void Draw(Plugin4DS player, SequenceSession session, ImmediateOverlay overlay, int screenWidth)
    {
        var source = session.Source;
        var frameRate = player.GetFrameRate();
        var frames = player.GetSequenceNbFrames();
        string decoding, updating;
        double delay;
        if (player._isPlaying)
        {
            // Real time since play began minus the time the shown frames cover: 10 s in, 270
            // frames at 30 fps cover 9 s, so the delay is 1 s. A seek while playing restarts both
            // counters.
            delay = player.Runtime.Clock.RealTime - player._playDate - player._totalFramesPlayed / frameRate;
            decoding = Format(player._decodingFPS) + " fps";
            updating = Format(player._updatingFPS) + " fps";
        }
        else
        {
            delay = 0;
            decoding = updating = "paused";
        }

        overlay.Box(new Rect(screenWidth - 210, 10, 200, 330), "");
        // On a 1920 wide screen the box spans 1710 to 1910 and the text starts at 1720, ending
        // level with the box.
        var x = screenWidth - Left;
        void Heading(float y, string text) => overlay.Label(new Rect(x, y, Width, Height), text, overlay.BoldWhiteLabelStyle);
        void Line(float y, string text) => overlay.Label(new Rect(x, y, Width, Height), text);

        Heading(20, "Sequence ");
        Line(35, "Length: " + Format(frames / frameRate) + " sec");
        Line(50, "Nb Frames: " + frames + " frames");
        Line(65, "Frame rate: " + Format(frameRate) + " fps");
        Line(80, "Max vertices: " + source.MaxVertices);
        Line(95, "Max triangles: " + source.MaxTriangles);
        Line(110, "Texture format: " + source.TextureFormat);
        Line(125, "Texture size: " + source.TextureSize + "x" + source.TextureSize + "px");
        Heading(150, "Current Mesh");
        // Both counts are written by the decoder during a poll, so they describe the last model
        // polled, not the last uploaded.
        Line(165, "Nb vertices: " + session.NbVertices);
        Line(180, "Nb triangles: " + session.NbTriangles);
        Heading(205, "Playback");
        Line(220, "Time: " + Format(player.GetCurrentFrame() / frameRate) + " sec");
        Line(235, "Decoding rate: " + decoding);
        Line(250, "Decoding delay: " + Format(delay) + " sec");
        Line(265, "Updating rate: " + updating);
    }

    /// <summary>
    /// Pads to two whole digits and rounds to two decimals, with a point in every locale: 7.5 gives
    /// "07.50".
    /// </summary>
    internal static string Format(double value) => value.ToString("00.00", CultureInfo.InvariantCulture);
}
