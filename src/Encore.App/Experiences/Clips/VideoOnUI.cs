using System.Collections;
using Encore.Engine.Audio;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.UI;
using Encore.Engine.UI.Graphics;
using Encore.Engine.Video;
using Generics.Variables;

/// <summary>
/// Plays the video player of its scene object into the raw image beside it, one second ahead of a soundtrack when
/// one is given, and fades the picture in around video frame 60.
/// </summary>
public sealed class VideoOnUI : Component
{
    /// <summary>The clips are taken as this many frames per second when following the soundtrack.</summary>
    public const int ClipFramesPerSecond = 30;
    public const long FadeFrame = 60;
    private const double PollSeconds = 0.5;

    private long _previousFrame = -1;
    // The number of the latest PlayVideo; an earlier one that sees another number ends.
    private int _latestPlayback;

    private RawImage? rawImage;
    private VideoPlayer? videoPlayer;

    public BoolVariable? videoHasEnded;

    public bool sceneLoadStarted;

    public UiGroup? canvasGroup;

    public SceneObject? background;

    public AudioSource? audioSource;

    protected override void OnEnabled()
    {
        if (canvasGroup is not null) canvasGroup.alpha = 0;
        if (videoHasEnded is not null) videoHasEnded.Value = false;
        rawImage = GetComponent<RawImage>();
        videoPlayer = GetComponent<VideoPlayer>();
        StartRoutine(PlayVideo(audioSource, true));
    }

    /// <summary>
    /// Prepares and starts the player; with a soundtrack it starts one second ahead of the soundtrack's time. A later
    /// call supersedes it: the earlier one ends at its next wait, so quick switches start one playback.
    /// </summary>
    public IEnumerator PlayVideo(AudioSource? audio, bool playOnAwake)
    {
        var playback = ++_latestPlayback;
        var player = videoPlayer ?? GetComponent<VideoPlayer>()
            ?? throw new InvalidOperationException($"{this} needs a VideoPlayer on its scene object");
        var group = GetComponent<UiGroup>();
        if (audio is not null)
        {
            player.playOnAwake = playOnAwake;
            // The first clip fades in; a switch keeps the clip before on screen until the next one's frame replaces
            // it (the player keeps its texture), so the picture never goes blank between clips.
            if (group is not null && playOnAwake) group.alpha = 0;
            // The first frame decoded is already the soundtrack's, not the clip's opening frame.
            player.SeekToFrame(FrameFor(audio));
        }
        player.Prepare();
        while (true)
        {
            Runtime.Log.Info("Video prepared: " + (player.IsPrepared ? "True" : "False"));
            if (player.IsPrepared) break;
            yield return new WaitForSeconds(PollSeconds);
            if (playback != _latestPlayback) yield break;
        }
        if (rawImage is not null) rawImage.texture = player.Texture;
        if (audio is not null) player.SeekToFrame(FrameFor(audio));
        player.Play();
        yield return new WaitForSeconds(PollSeconds);
        if (playback != _latestPlayback) yield break;
        if (group is not null) group.alpha = 1;
    }

    // The clip starts one second ahead of the soundtrack.
    private static long FrameFor(AudioSource audio) => (long)Math.Floor(audio.Time * ClipFramesPerSecond) + ClipFramesPerSecond;

    protected override void OnUpdate()
    {
        if (videoPlayer is null) return;
        var frame = videoPlayer.Frame;
        // A player that skips late frames may never show frame 60 itself; passing it counts too, or the clip would stay hidden.
        var reached = frame == FadeFrame || (_previousFrame < FadeFrame && frame > FadeFrame);
        _previousFrame = frame;
        if (canvasGroup is not null && reached) StartRoutine(FadeIn(canvasGroup));
    }

    private IEnumerator FadeIn(UiGroup group)
    {
        while (group.alpha < 1)
        {
            group.alpha += (float)Runtime.Clock.DeltaTime;
            yield return null;
        }
        if (videoHasEnded is not null) videoHasEnded.Value = true;
    }
}
