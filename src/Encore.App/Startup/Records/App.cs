namespace ApiManagement;

/// <summary>
/// The application record of the content service; the project catalogue has the same shape and is applied
/// over it. Members map by exact field name.
/// </summary>
public sealed class App
{
    public int id;
    public string name = "";

    /// <summary>Host (and optional path prefix) of the storage host; resources are "http://" + this + "/" + path.</summary>
    public string bucketname = "";

    public string infotext = "";
    public Content content = new();
    public List<Project> projects = new();
}
