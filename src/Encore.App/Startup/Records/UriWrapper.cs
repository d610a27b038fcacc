/// <summary>
/// A resource location paired with its size in bytes; a size of 0 or less means a HEAD request sizes it.
/// Equal when both the absolute URI text and the size are equal, so it serves as a dictionary key.
/// </summary>
public readonly struct UriWrapper : IEquatable<UriWrapper>
{
    public readonly Uri location;
    public readonly long byteSize;

    public UriWrapper(Uri location, long byteSize)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (!location.IsAbsoluteUri) throw new ArgumentException($"\"{location}\" is not an absolute URI", nameof(location));
        this.location = location;
        this.byteSize = byteSize;
    }

    public bool Equals(UriWrapper other) =>
        byteSize == other.byteSize && string.Equals(location?.AbsoluteUri, other.location?.AbsoluteUri, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is UriWrapper other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(location?.AbsoluteUri, byteSize);

    public static bool operator ==(UriWrapper left, UriWrapper right) => left.Equals(right);

    public static bool operator !=(UriWrapper left, UriWrapper right) => !left.Equals(right);

    public override string ToString() => $"{location} ({byteSize} bytes)";
}
