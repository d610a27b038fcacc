using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>
/// The menu's note that the disk is full: <see cref="note"/> shows while the disk of the app data folder has less
/// than <see cref="minimumFreeMegabytes"/> free. It looks when enabled and every <see cref="checkSeconds"/>, so the
/// note goes once the storage panel (or the user) has made room. Each spell of a full disk is logged once.
/// </summary>
public sealed class DiskSpaceNote : Component
{
    public const string LINE_DISK_FULL = "De schijf is vol. Maak ruimte vrij via OPSLAG BEHEREN.";

    /// <summary>The note's root, shown while the disk is full.</summary>
    public SceneObject? note;

    /// <summary>The note's text, set to <see cref="LINE_DISK_FULL"/>.</summary>
    public Text? text;

    public float minimumFreeMegabytes = 4f;

    public float checkSeconds = 1f;

    private double _nextCheck = double.NegativeInfinity;
    private bool _full;

    protected override void OnEnabled() => _nextCheck = double.NegativeInfinity;

    protected override void OnUpdate()
    {
        if (Runtime.Clock.Time < _nextCheck) return;
        _nextCheck = Runtime.Clock.Time + checkSeconds;
        var folder = Runtime.AppInfo.AppDataFolder;
        var free = new DriveInfo(folder).AvailableFreeSpace;
        var full = free < (long)(minimumFreeMegabytes * 1024 * 1024);
        if (full && !_full) Runtime.Log.Warning($"The disk of {folder} is full: {free} bytes free");
        _full = full;
        if (text is not null) text.text = LINE_DISK_FULL;
        note?.SetActive(full);
    }
}
