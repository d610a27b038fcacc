using Encore.Engine.UI.Graphics;

using Encore.Engine.Scenes;

namespace Encore.Engine.Video.Demo;

/// <summary>
/// The video demo: plays the clip named by the setting <see cref="ClipSetting"/> (or <see cref="clip"/>) with the
/// video player of its own object and shows the frames in the raw image beside it, as the clip experiences do.
/// </summary>
public sealed class VideoOnRawImageDemo : Component
{
    public const string ClipSetting = "demo.videoClip";

    /// <summary>The clip to play when the setting names none.</summary>
    public string clip = "";

    private VideoPlayer? _player;
    private RawImage? _image;

    protected override void OnEnabled()
    {
        _player = GetComponent<VideoPlayer>();
        _image = GetComponent<RawImage>();
        if (_player is null || _image is null)
        {
            Runtime.Log.Error($"The video demo on '{Name}' needs a video player and a raw image on its object");
            return;
        }
        _player.Prepared += Show;
        var location = Runtime.Settings.GetString(ClipSetting);
        _player.Url = location.Length > 0 ? location : clip;
        _player.Play();
    }

    protected override void OnDisabled()
    {
        if (_player is not null) _player.Prepared -= Show;
    }

    private void Show(VideoPlayer player)
    {
        if (_image is not null) _image.texture = player.Texture;
        Runtime.Log.Info($"Video demo: playing {player.Url} at {player.FrameRate:0.##} fps");
    }
}
