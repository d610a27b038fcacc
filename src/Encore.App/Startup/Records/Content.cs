namespace ApiManagement;

/// <summary>The published content version of an application.</summary>
public sealed class Content
{
    public int id;
    public int versionnumber;

    /// <summary>Prefix of the bundle build, joined to the platform name with no separator of its own.</summary>
    public string folder = "";

    public int app_id;
    public string created_at = "";
    public string updated_at = "";
    public string changelog = "";
}
