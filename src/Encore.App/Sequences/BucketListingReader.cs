using System.Collections;
using System.Xml;
using Encore.App.Download;
using Encore.Engine.Logging;
using Encore.Engine.Mapping;
using Encore.Engine.Routines;
using Encore.Engine.Storage;

/// <summary>
/// Reads a bucket's whole listing, page by page: each page is fetched into the preference store under its own URL
/// (the first under the bucket URL, the next ones with "?marker=" and the key they start after), and read back from
/// there, so a page the bucket does not answer is taken from the last good copy. An answer that is no listing is
/// never stored. Pages are parsed off the main thread. A truncated listing is followed up to <see cref="MAX_PAGES"/>
/// pages, and only while its marker moves on.
/// </summary>
public sealed class BucketListingReader
{
    /// <summary>The most pages read for one listing: a million keys at S3's page size.</summary>
    public const int MAX_PAGES = 1000;

    /// <summary>How a read ended.</summary>
    public enum Outcome
    {
        /// <summary><see cref="Listing"/> holds every entry read.</summary>
        Read,

        /// <summary>The first page could not be fetched (no answer, or an error status) and no copy of it is stored.</summary>
        NoListing,

        /// <summary>The bucket answered with no listing and none is stored, a stored page cannot be read, or a later page is missing.</summary>
        Unreadable,
    }

    private readonly DownloadManager _manager;
    private readonly PreferenceStore _preferences;
    private readonly Log _log;
    private readonly string _bucketUrl;

    /// <param name="bucketUrl">The bucket's root URL in its normalised form, which is also the first page's key.</param>
    public BucketListingReader(DownloadManager manager, string bucketUrl)
    {
        _manager = manager;
        _preferences = manager.Runtime.Preferences;
        _log = manager.Runtime.Log;
        _bucketUrl = bucketUrl;
    }

    public Outcome Result { get; private set; } = Outcome.Unreadable;

    /// <summary>Every page's entries in order, under the first page's fields; null unless <see cref="Result"/> is Read.</summary>
    public ListBucketResult? Listing { get; private set; }

    /// <summary>The preference key of the page that starts after <paramref name="marker"/> (null: the first page).</summary>
    public static string PageUrl(string bucketUrl, string? marker) =>
        marker is null ? bucketUrl : new Uri(bucketUrl + "?marker=" + Uri.EscapeDataString(marker)).AbsoluteUri;

    /// <summary>Whether <paramref name="text"/> is an S3 listing document at all (its root element); cheap enough for the main thread.</summary>
    public static bool IsListing(string text)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            return reader.MoveToContent() == XmlNodeType.Element && reader.LocalName == "ListBucketResult" && reader.NamespaceURI == S3Namespace.Uri;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    /// <summary>
    /// The entries of the listing as stored by the last check, following its stored pages; null when its first page
    /// is missing or cannot be read. A later page that is missing or unreadable ends the entries there.
    /// </summary>
    public static List<Contents>? ReadStored(PreferenceStore preferences, Log log, string bucketUrl)
    {
        var entries = new List<Contents>();
        string? marker = null;
        for (var page = 0; page < MAX_PAGES; page++)
        {
            var (stored, listing, unreadable) = StoredPage(preferences, MaskedUrl.Of(PageUrl(bucketUrl, marker)));
            if (unreadable is not null) log.Warning("The stored bucket listing cannot be read: " + unreadable);
            if (listing is null) return page == 0 ? null : entries;
            entries.AddRange(listing.Contents);
            if (!string.Equals(listing.IsTruncated, "true", StringComparison.OrdinalIgnoreCase)) break;
            var next = listing.NextMarker ?? listing.Contents.LastOrDefault()?.Key;
            if (next is null || marker is not null && string.CompareOrdinal(next, marker) <= 0) break;
            marker = next;
        }
        return entries;
    }

    // A stored page, its listing, and why it has none when it has text.
    private static (string Text, ListBucketResult? Listing, string? Unreadable) StoredPage(PreferenceStore preferences, string key)
    {
        var text = preferences.GetString(key);
        if (text.Length == 0) return (text, null, null);
        try
        {
            return text.XmlDeserializeFromString<ListBucketResult>() is { } listing ? (text, listing, null) : (text, null, "it maps to nothing");
        }
        catch (XmlMappingException failure)
        {
            return (text, null, failure.Message);
        }
    }

    /// <summary>The routine that reads the listing; <see cref="Result"/> and <see cref="Listing"/> tell what it found.</summary>
    public IEnumerator Read()
    {
        ListBucketResult? first = null;
        var entries = new List<Contents>();
        string? marker = null;
        for (var page = 0; ; page++)
        {
            var url = PageUrl(_bucketUrl, marker);
            // A bucket that answers with something else than a listing is reachable: that is no network problem.
            var refused = false;
            var job = _manager.CreatePreferenceJob([new Uri(url)], null, null, text =>
            {
                refused = !IsListing(text);
                return !refused;
            });
            yield return _manager.yieldBatch([job], true, null, null, null);

            // Read back and parsed off the main thread: a page of a thousand keys is some 150 KB of text.
            var reading = Task.Run(() => StoredPage(_preferences, MaskedUrl.Of(url)));
            yield return new WaitUntil(() => reading.IsCompleted);
            var (stored, parsed, unreadable) = reading.Result;
            if (stored.Length == 0)
            {
                Result = page == 0 && !refused ? Outcome.NoListing : Outcome.Unreadable;
                if (page > 0) _log.Error("The bucket listing's page after \"" + marker + "\" could not be fetched and no copy of it is stored");
                yield break;
            }
            // The first page's text as it stands; the later ones by their size, or a long listing would flood the log.
            _log.Info(page == 0 ? stored : "Bucket listing page " + (page + 1) + " after \"" + marker + "\": " + stored.Length + " characters");
            if (parsed is not { } listing)
            {
                _log.Error("The bucket listing cannot be read: " + unreadable);
                yield break;
            }
            first ??= listing;
            entries.AddRange(listing.Contents);

            if (!string.Equals(listing.IsTruncated, "true", StringComparison.OrdinalIgnoreCase)) break;
            var next = listing.NextMarker ?? listing.Contents.LastOrDefault()?.Key;
            if (next is null || marker is not null && string.CompareOrdinal(next, marker) <= 0)
            {
                _log.Warning("The bucket listing does not move on past \"" + marker + "\"; reading no further");
                break;
            }
            if (page + 1 >= MAX_PAGES)
            {
                _log.Warning("The bucket listing has more than " + MAX_PAGES + " pages; reading no further");
                break;
            }
            marker = next;
        }

        first!.Contents = entries;
        Listing = first;
        Result = Outcome.Read;
    }
}
