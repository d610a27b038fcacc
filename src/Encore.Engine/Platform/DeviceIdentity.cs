using System.Security.Cryptography;
using System.Text;

namespace Encore.Engine.Platform;

/// <summary>
/// A stable identifier of this device for this app: the machine id hashed with the bundle identifier, so the raw
/// machine id never leaves the device and two apps see different values. Without a machine id, a random one is
/// kept in the app data folder.
/// </summary>
internal static class DeviceIdentity
{
    internal const string StoredFileName = "device-id";

    internal static readonly IReadOnlyList<string> MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>32 lowercase hexadecimal digits.</summary>
    public static string Resolve(string bundleId, string appDataFolder, IReadOnlyList<string> machineIdFiles)
    {
        var machineId = machineIdFiles.Select(ReadNonEmpty).FirstOrDefault(id => id is not null) ?? StoredId(appDataFolder);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(machineId + "\n" + bundleId));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    private static string StoredId(string appDataFolder)
    {
        var path = Path.Combine(appDataFolder, StoredFileName);
        if (ReadNonEmpty(path) is { } stored) return stored;

        // Written aside and moved into place, so a reader never sees half a file; if another instance got there
        // first, its value is the one that stays.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, Guid.NewGuid().ToString("N"));
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
        }
        return ReadNonEmpty(path) ?? throw new IOException($"Device identifier file {path} is empty");
    }

    private static string? ReadNonEmpty(string path)
    {
        try
        {
            var text = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            return text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
