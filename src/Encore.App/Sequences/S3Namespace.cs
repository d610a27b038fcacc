/// <summary>The XML namespace S3 declares on its list-objects documents (API version 2006-03-01).</summary>
public static class S3Namespace
{
    public const string Uri = "http://s3.amazonaws.com/doc/2006-03-01/";
}
