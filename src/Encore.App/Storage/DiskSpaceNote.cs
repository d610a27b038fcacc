using Encore.Engine.Scenes;

/// <summary>
/// The menu's note that the disk is full: <see cref="note"/> shows while the disk of the app data folder has less
/// than <see cref="minimumFreeMegabytes"/> free. It looks when enabled and every <see cref="checkSeconds"/>, so the
/// note goes once the storage panel (or the user) has made room. Each spell of a full disk is logged once. The
/// note's text is the string table's "menu.diskFull".
/// </summary>
public sealed class DiskSpaceNote : Component
{
    /// <summary>The note's root, shown while the disk is full.</summary>
    public SceneObject? note;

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
        note?.SetActive(full);
    }
}
