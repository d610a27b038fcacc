using Encore.ContentServer.Content;

namespace Encore.ContentServer.Bucket;

/// <summary>
/// The objects of one bucket folder as S3 would list them: every file by its "/"-joined relative path, and
/// a placeholder key ending in "/" for every folder, in ordinal key order. A symbolic link is listed only
/// when it is a file link that stays inside the bucket; linked folders are not descended into.
/// </summary>
public static class BucketObjects
{
    public static List<BucketObject> List(string bucketFolder)
    {
        var objects = new List<BucketObject>();
        Collect(bucketFolder, new DirectoryInfo(bucketFolder), "", objects);
        objects.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return objects;
    }

    /// <summary>
    /// The object a key names, or null when there is none (or the key would leave the bucket).
    /// A key ending in "/" names a folder placeholder.
    /// </summary>
    public static BucketObject? Find(string bucketFolder, string key)
    {
        var path = ContainedPath.Resolve(bucketFolder, key);
        if (path is null || key.Length == 0)
        {
            return null;
        }

        if (key.EndsWith('/'))
        {
            return Directory.Exists(path) ? new BucketObject(key, new DirectoryInfo(path)) : null;
        }

        return File.Exists(path) ? new BucketObject(key, new FileInfo(path)) : null;
    }

    private static void Collect(string bucketFolder, DirectoryInfo folder, string prefix, List<BucketObject> into)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            var key = prefix + entry.Name;
            if (entry.LinkTarget is not null)
            {
                var target = ContainedPath.Resolve(bucketFolder, key);
                if (target is not null && File.Exists(target))
                {
                    into.Add(new BucketObject(key, new FileInfo(target)));
                }
            }
            else if (entry is DirectoryInfo directory)
            {
                into.Add(new BucketObject(key + "/", directory));
                Collect(bucketFolder, directory, key + "/", into);
            }
            else
            {
                into.Add(new BucketObject(key, entry));
            }
        }
    }
}
