namespace Encore.Engine.Bundles;

/// <summary>A content bundle that cannot be opened or stored: missing, truncated, corrupt or misnamed.</summary>
public sealed class BundleException : IOException
{
    public BundleException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
