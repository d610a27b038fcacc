using System.Globalization;
using Encore.App;
using Encore.Engine.Audio;
using Encore.Engine.Configuration;
using Encore.Engine.Input;
using Encore.Engine.Media;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Layout;
using Encore.Engine.Video;

/// <summary>
/// Plays a finished recording inside the app, over the experience: its picture through the engine's video player
/// into <see cref="picture"/>, its sound (read out of the file by ffmpeg) on an audio player that follows the
/// video's clock, both on game time. A tap anywhere on the screen, the pause button or Space pauses and resumes;
/// the close button or Esc (its <see cref="BackHandler"/>) closes it. The scene's own sound is hushed meanwhile.
/// A file that is gone or cannot be played leaves a line in <see cref="status"/> that says so.
/// </summary>
public sealed class RecordingViewer : Component, IUiPointerTarget
{
    /// <summary>Sound further than this from the picture is put back on it.</summary>
    public const double SoundPrecisionSeconds = 0.1;

    private const int SoundRate = 48000, SoundChannels = 2;

    public VideoPlayer? player;

    public RawImage? picture;

    /// <summary>The line under the picture: the time, or what keeps the recording from playing.</summary>
    public Text? status;

    /// <summary>The label of the pause button: pause, resume or again.</summary>
    public Text? toggleLabel;

    /// <summary>Presses this soon after opening are the rest of the double tap that opened the viewer.</summary>
    public float settleSeconds = 0.4f;

    /// <summary>Plays the recording's sound; the viewer gives it each recording's clip.</summary>
    public AudioSource? sound;

    private readonly List<(AudioSource Source, float Volume)> _hushed = new();
    // The sound player once the recording's sound is read.
    private AudioSource? _sound;
    private Task<AudioClip?>? _soundLoad;
    private double _openedAt;
    private bool _paused;
    private bool _broken;
    private string? _path;

    /// <summary>Whether the viewer waits for a recording that is still being finished.</summary>
    public bool IsAwaiting { get; private set; }

    /// <summary>Shows the viewer and plays the recording at <paramref name="path"/> from its start.</summary>
    public void Open(string path)
    {
        Show();
        Stop();
        IsAwaiting = false;
        _path = path;
        _paused = false;
        _broken = false;
        if (!File.Exists(path))
        {
            Runtime.Log.Warning($"Cannot watch {path}: the file is gone");
            Refuse("viewer.missing");
            return;
        }
        Runtime.Log.Info($"Watching {path}");
        if (player is not null)
        {
            player.playOnAwake = false;
            player.Url = path;
            player.Play();
        }
        _soundLoad = ReadSound(path);
        Say(Runtime.Strings["viewer.loading"]);
        ShowToggle("viewer.pause");
    }

    /// <summary>Shows the viewer saying the recording is still being finished; <see cref="Open"/> follows once it is.</summary>
    public void AwaitRecording()
    {
        Show();
        Stop();
        IsAwaiting = true;
        Say(Runtime.Strings["viewer.finishing"]);
        toggleLabel?.Transform.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>Says that the recording cannot be played (it could not be finished).</summary>
    public void CannotPlay()
    {
        IsAwaiting = false;
        Refuse("viewer.failed");
    }

    /// <summary>Stops playing and hides the viewer; the scene's sound comes back.</summary>
    public void Close()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        Runtime.Log.Info("Recording viewer closed");
    }

    /// <summary>Pauses a playing recording, resumes a paused one, plays an ended one again.</summary>
    public void TogglePause()
    {
        if (player is null || _broken || IsAwaiting || _path is null || Runtime.Clock.Time - _openedAt < settleSeconds) return;
        _paused = player.IsPlaying;
        if (_paused)
        {
            player.Pause();
            _sound?.Pause();
        }
        else player.Play();
        ShowToggle(_paused ? "viewer.resume" : "viewer.pause");
    }

    protected override void OnEnabled()
    {
        if (player is null) return;
        player.Prepared += OnPrepared;
        player.ClipEnded += OnEnded;
        player.ErrorReceived += OnError;
    }

    // Closed, or gone with its scene: the recording stops and the scene's sound comes back.
    protected override void OnDisabled()
    {
        Stop();
        IsAwaiting = false;
        foreach (var (source, volume) in _hushed)
            if (!source.IsDestroyed) source.volume = volume;
        _hushed.Clear();
        if (player is null) return;
        player.Prepared -= OnPrepared;
        player.ClipEnded -= OnEnded;
        player.ErrorReceived -= OnError;
    }

    protected override void OnUpdate()
    {
        if (Runtime.Input.GetKeyDown(Key.Space) && Runtime.Focus.Current is null && !Runtime.Focus.ActivatedThisFrame) TogglePause();
        TakeSound();
        if (player is not { IsPrepared: true } video || _broken) return;
        if (_sound is { } heard)
        {
            if (video.IsPlaying && video.Time < heard.clip!.Length)
            {
                if (Math.Abs(heard.Time - video.Time) > SoundPrecisionSeconds) heard.Time = (float)video.Time;
                if (!heard.IsPlaying) heard.Play();
            }
            else if (heard.IsPlaying) heard.Pause();
        }
        var time = Clock(video.Time) + " / " + Clock(video.Length);
        Say(video.IsPlaying ? Runtime.Strings.Format("viewer.playing", time)
            : _paused ? Runtime.Strings.Format("viewer.paused", time)
            : Runtime.Strings.Format("viewer.ended", Clock(video.Length)));
    }

    protected override void OnOverlay()
    {
        if (!Runtime.Settings.GetBool(AppSettings.PlaybackDebugInfo) || player is not { IsPrepared: true } video) return;
        var line = string.Create(CultureInfo.InvariantCulture, $"Recording video: {video.Time:0.00} sec, sound: {(_sound is { } s ? s.Time.ToString("0.00", CultureInfo.InvariantCulture) : "-")} sec");
        Runtime.Overlay.Label(new Rect(10, 20, 400, 20), line);
    }

    void IUiPointerTarget.OnPointerEnter(UiPointerEvent e)
    {
    }

    void IUiPointerTarget.OnPointerExit(UiPointerEvent e)
    {
    }

    void IUiPointerTarget.OnPointerDown(UiPointerEvent e)
    {
    }

    void IUiPointerTarget.OnPointerUp(UiPointerEvent e)
    {
    }

    void IUiPointerTarget.OnPointerClick(UiPointerEvent e) => TogglePause();

    private void Show()
    {
        if (!SceneObject.ActiveSelf)
        {
            foreach (var source in Runtime.Scenes.FindComponents<AudioSource>())
            {
                if (source == sound) continue;
                _hushed.Add((source, source.volume));
                source.volume = 0;
            }
            SceneObject.SetActive(true);
        }
        _openedAt = Runtime.Clock.Time;
    }

    private void OnPrepared(VideoPlayer video)
    {
        if (picture is null || video.Texture is not { } texture) return;
        picture.texture = texture;
        // The recording keeps its shape inside the frame the prefab gives the picture.
        if (picture.GetComponent<UiRect>() is { } rect && rect.ParentRect is { } frame)
        {
            var room = frame.Size;
            var scale = Math.Min(room.X / texture.Width, room.Y / texture.Height);
            rect.sizeDelta = new System.Numerics.Vector2(texture.Width * scale, texture.Height * scale);
        }
    }

    private void OnEnded(VideoPlayer video)
    {
        _sound?.Pause();
        ShowToggle("viewer.again");
    }

    private void OnError(VideoPlayer video, string message) => Refuse("viewer.failed");

    private void Refuse(string key)
    {
        _broken = true;
        Stop();
        Say(Runtime.Strings[key]);
        toggleLabel?.Transform.Parent?.SceneObject.SetActive(false);
    }

    // Puts the recording's sound on an audio player once ffmpeg has read it; a recording without sound plays silent.
    private void TakeSound()
    {
        if (_soundLoad is not { IsCompleted: true } load) return;
        _soundLoad = null;
        if (!load.IsCompletedSuccessfully || load.Result is not { } clip)
        {
            var why = load.Exception?.InnerException?.Message ?? "it has no sound";
            Runtime.Log.Warning($"The recording {_path} plays without sound: {why}");
            return;
        }
        if (sound is null) return;
        sound.Stop();
        sound.clip = clip;
        _sound = sound;
    }

    private Task<AudioClip?> ReadSound(string path)
    {
        var ffmpeg = MediaTools.FromSettings(Runtime.Settings).Ffmpeg;
        // Counted as background work, so a headless host waits for ffmpeg instead of stepping time past it.
        var piece = Runtime.Background.Begin();
        return Task.Run(() =>
        {
            using (piece)
            {
                using var process = MediaProcess.Start(ffmpeg, ["-hide_banner", "-loglevel", "error", "-nostdin", "-i", path, "-vn",
                    "-ac", SoundChannels.ToString(CultureInfo.InvariantCulture), "-ar", SoundRate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "-"]);
                using var bytes = new MemoryStream();
                process.StandardOutputStream.CopyTo(bytes);
                process.WaitForExit();
                process.ThrowIfFailed();
                var samples = new float[bytes.Length / sizeof(float) / SoundChannels * SoundChannels];
                Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * sizeof(float));
                return samples.Length == 0 ? null : AudioClip.FromSamples(samples, SoundChannels, SoundRate);
            }
        });
    }

    private void Stop()
    {
        _soundLoad = null;
        if (_sound is not null)
        {
            _sound.Stop();
            _sound.clip = null;
            _sound = null;
        }
        if (player is not null) player.Url = "";
        if (picture is not null) picture.texture = null;
    }

    private void Say(string line)
    {
        if (status is not null) status.text = line;
    }

    private void ShowToggle(string key)
    {
        if (toggleLabel is null) return;
        toggleLabel.Transform.Parent?.SceneObject.SetActive(true);
        toggleLabel.text = Runtime.Strings[key];
    }

    private static string Clock(double seconds)
    {
        var whole = (int)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
