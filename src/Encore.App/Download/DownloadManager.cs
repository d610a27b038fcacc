using System.Collections;
using System.Globalization;
using Encore.App.Download;
using Encore.Engine.Bundles;
using Encore.Engine.Networking;
using Encore.Engine.Networking.Handlers;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;

/// <summary>
/// Every download goes through this component: it makes the jobs, runs batches of them (sizing, one permission
/// question, transfer, one outcome), aborts running work, and runs the HTTP routines of every job.
/// </summary>
public sealed class DownloadManager : Component
{
    /// <summary>The total a permission question carries when some resource of the batch has no known size.</summary>
    public const long UNKNOWN_BYTES = -1;

    // Made when the component is created, as its object first becomes active.
    private Dictionary<Job, Action<bool>>? m_JobCompletionCallbacks;
    private Dictionary<Job, Action<int>>? m_JobProgressCallbacks;
    private Dictionary<Guid, Dictionary<Job, long>>? m_PendingBatch;
    private List<Job>? m_ActiveJobs;
    // Preferences of stored files (their download dates) kept for the one commit the running batches make as one
    // ends: a commit per file costs the frame loop a write each.
    private Dictionary<string, string>? m_StoredFileDates;
    private int m_RunningBatches;

    /// <summary>Jobs allowed to transfer; a batch that completes takes out its own jobs and every finished one.</summary>
    public IReadOnlyList<Job> ActiveJobs => Active;

    protected override void OnCreated()
    {
        m_JobCompletionCallbacks = new Dictionary<Job, Action<bool>>();
        m_JobProgressCallbacks = new Dictionary<Job, Action<int>>();
        m_PendingBatch = new Dictionary<Guid, Dictionary<Job, long>>();
        m_ActiveJobs = new List<Job>();
        m_StoredFileDates = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// A job that streams each source into its local file; <paramref name="headers"/> go on the content requests,
    /// <paramref name="headHeaders"/> on the HEAD requests. It downloads only once its batch permits.
    /// </summary>
    public StreamToStorageJob CreateStorageJob(
        IEnumerable<KeyValuePair<FileInfo, UriWrapper>> fileUriMapping, bool overwrite, Action<bool>? completed,
        Action<int>? progress, IEnumerable<KeyValuePair<string, string>>? headers = null,
        IEnumerable<KeyValuePair<string, string>>? headHeaders = null)
    {
        var job = new StreamToStorageJob(this, fileUriMapping, overwrite, jobComplete, jobProgressReport, headers, headHeaders);
        Register(job, completed, progress);
        return job;
    }

    /// <summary>
    /// A job that brings each bundle version into the bundle cache, its source mapped to its manifest hash. With
    /// <paramref name="overwrite"/> the cached versions are cleared at once. It downloads only once its batch permits.
    /// </summary>
    public BundleJob CreateBundleJob(
        IEnumerable<KeyValuePair<UriWrapper, Hash128>> bundleHashMapping, bool overwrite, Action<bool>? completed,
        Action<int>? progress)
    {
        var job = new BundleJob(this, bundleHashMapping, overwrite, jobComplete, jobProgressReport);
        Register(job, completed, progress);
        return job;
    }

    /// <summary>A job that fetches each URI into the preference store under its masked URL; it needs no permission.</summary>
    /// <param name="accepts">When given, only a body it accepts is stored; any other counts as a failed request.</param>
    public PreferenceJob CreatePreferenceJob(IEnumerable<Uri> uriList, Action<bool>? completed, Action<int>? progress,
        Func<string, bool>? accepts = null)
    {
        var job = new PreferenceJob(this, uriList, jobComplete, jobProgressReport) { Accepts = accepts };
        job.SetVerified(true);
        Register(job, completed, progress);
        return job;
    }

    /// <summary>A preference job whose requests carry an S3 signature (version 2) made from the given credentials.</summary>
    public SignedPreferenceJob CreateSignedPreferenceJob(
        IEnumerable<Uri> uriList, string aws_key_id, string aws_secret, string bucketName,
        Action<bool>? completed, Action<int>? progress)
    {
        var job = new SignedPreferenceJob(this, uriList, aws_key_id, aws_secret, bucketName, jobComplete, jobProgressReport);
        job.SetVerified(true);
        Register(job, completed, progress);
        return job;
    }

    /// <summary>
    /// Runs one batch as a routine (started by the caller on its own component): sizes every job, asks
    /// <paramref name="bytesNeeded"/> once with the total unless <paramref name="verified"/>, lets the jobs
    /// transfer, reports each higher overall percentage and finally <c>completed(ok, canceled)</c>.
    /// </summary>
    public IEnumerator yieldBatch(
        IReadOnlyList<Job>? jobList, bool verified, Action<bool, bool>? completed, Action<int>? progress,
        Action<long, Action<bool>>? bytesNeeded)
    {
        if (jobList is null || jobList.Count == 0)
        {
            Runtime.Log.Warning("Yielding empty joblist");
            completed?.Invoke(true, false);
            yield break;
        }

        DiskFull = null;
        var guid = Guid.NewGuid();
        var sizes = new Dictionary<Job, long>();
        PendingBatch.Add(guid, sizes);
        foreach (var job in jobList)
        {
            job.SetVerified(verified);
            if (verified)
            {
                Active.Add(job);
                continue;
            }
            job.m_BatchGuid = guid;
            sizes[job] = -1;
            job.BytesReceived += (sized, bytes) => accumulateBytes(sized, bytes, bytesNeeded);
        }

        m_RunningBatches++;
        var datesStored = false;
        try
        {
            // Every job is registered before any is sent, so no size can complete the batch early.
            foreach (var job in jobList) job.Send();
            var lastReportedPercentage = 0;
            void ReportProgress()
            {
                long total = 0;
                ulong downloaded = 0;
                foreach (var job in jobList)
                {
                    // A job of unknown size would push the bytes past the total: the percentage follows the sized jobs.
                    if (job.isSizeUnknown()) continue;
                    if (job.getByteCount() > 0) total += job.getByteCount();
                    downloaded += job.getDownloadedBytes();
                }
                if (progress is null || total <= 0) return;
                var percentage = DownloadPercentage.Of(downloaded, total);
                if (percentage <= lastReportedPercentage) return;
                lastReportedPercentage = percentage;
                progress(percentage);
            }

            while (jobList.Any(job => !job.isDone()))
            {
                ReportProgress();
                // Polled twice at the end of a frame. Before the transfer routines' checks: a job aborted since the
                // last poll is seen done before its aborted transfers report back, and the bytes of transfers that
                // ended are counted before their jobs complete. After them: a job they complete ends the batch in
                // this frame.
                yield return new WaitForEndOfFrame();
                if (jobList.All(job => job.isDone())) break;
                ReportProgress();
                yield return new WaitForEndOfFrame(afterOthers: true);
            }
        }
        finally
        {
            // Also when the routine is stopped: the files stored so far keep their dates.
            m_RunningBatches--;
            datesStored = commitStoredFileDates();
        }

        try
        {
            if (!datesStored || jobList.Any(job => job.isFaulty())) completed?.Invoke(false, false);
            else completed?.Invoke(true, jobList.Any(job => job.isAborted()));
        }
        finally
        {
            // This batch's jobs and every finished one go; a job of another batch still running (a download left in
            // the background) stays abortable.
            Active.RemoveAll(job => job.isDone() || jobList.Contains(job));
        }
    }

    /// <summary>Applies a permission answer: true lets every job of the batch download, false aborts them all.</summary>
    public void verify(Guid m_Guid, bool status)
    {
        if (!PendingBatch.TryGetValue(m_Guid, out var sizes)) return;
        // Emptied first: a job that fails as it starts must not count as failing before the answer.
        var jobs = sizes.Keys.ToArray();
        sizes.Clear();
        foreach (var job in jobs)
        {
            if (status)
            {
                job.verify();
                Active.Add(job);
            }
            else
            {
                Runtime.Log.Info("Aborting job (user declined");
                job.abort();
            }
        }
    }

    /// <summary>Aborts every active job that has not finished; jobs waiting for permission are not touched.</summary>
    public void abort()
    {
        Runtime.Log.Warning("Going to abort");
        if (m_ActiveJobs is null)
        {
            Runtime.Log.Warning("No active jobs");
            return;
        }
        foreach (var job in m_ActiveJobs.ToArray())
            if (!job.isDone()) job.abort();
    }

    /// <summary>
    /// Sends a HEAD request and calls back with its Content-Length, null when the answer has none (the size is
    /// unknown, and the resource is still fetched), or -1 when it failed.
    /// </summary>
    public IEnumerator getBytes(HttpRequest request, Action<long?> callback)
    {
        using (request)
        {
            yield return request.Send();
            var url = MaskedUrl.Of(request.Url);
            if (request.IsHttpError || request.IsNetworkError)
            {
                Runtime.Log.Error(request.ResponseCode.ToString(CultureInfo.InvariantCulture) + ": " + request.Error + " produced by " + url);
                callback(-1);
                yield break;
            }

            var header = request.GetResponseHeader("Content-Length");
            if (string.IsNullOrEmpty(header))
            {
                callback(null);
                yield break;
            }
            if (long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
            {
                callback(length);
                yield break;
            }
            Runtime.Log.Error(request.ResponseCode.ToString(CultureInfo.InvariantCulture) + ": Content-Length \"" + header + "\" is not a byte count produced by " + url);
            callback(-1);
        }
    }

    /// <summary>
    /// Streams the body of <paramref name="request"/> into <paramref name="location"/>. A failed transfer removes the
    /// partial file and, unless it was aborted, aborts every active job; a complete one records its time under the
    /// file's full path in the preference store.
    /// </summary>
    public IEnumerator streamToStorage(FileInfo location, HttpRequest request, Action<bool> result, Action<HttpRequest, ulong> percentage)
    {
        using (request)
        {
            var fullPath = location.FullName;
            // The existing file is deleted by the handler as the transfer starts, on its worker: removing a large
            // file can stall the file system for many milliseconds, which the frame loop must not wait for.
            request.DownloadHandler = new ResumableFileDownloadHandler(fullPath, request.Url);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Error("Error " + failure.Message, failure);
            }

            request.Send();
            while (!request.IsDone)
            {
                percentage(request, request.DownloadedBytes);
                yield return new WaitForEndOfFrame();
            }

            LogRedirect(request);
            // A final answer outside 2xx (a 304, a redirect loop) has no body for the file, whatever its class.
            if (request.IsHttpError || request.IsNetworkError || !IsSuccess(request.ResponseCode))
            {
                if (request.Error != HttpRequest.AbortedError)
                {
                    Runtime.Log.Error("Finished with error: " + fullPath + ", " + (request.Error ?? "HTTP status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture)));
                    if (request.IsDiskFull) DiskFull = new DiskFullFailure(fullPath);
                    abort();
                }
                location.DeleteIfExists();
                result(false);
                yield break;
            }

            Runtime.Log.Info("Finished: " + fullPath);
            StoreWithBatch(fullPath, DownloadTimestamp.ToText(Runtime.TimeProvider.GetLocalNow()));
            result(true);
        }
    }

    /// <summary>Sends a bundle request, whose body the bundle cache keeps, and reports its outcome.</summary>
    public IEnumerator cacheBundle(HttpRequest request, Action<bool>? result, Action<HttpRequest, ulong>? percentage)
    {
        using (request)
        {
            request.Send();
            while (!request.IsDone)
            {
                if (request.DownloadedBytes > 0) percentage?.Invoke(request, request.DownloadedBytes);
                yield return new WaitForEndOfFrame();
            }

            if (request.IsHttpError || request.IsNetworkError)
            {
                if (request.Error != HttpRequest.AbortedError)
                    Runtime.Log.Error("Finished with error: " + MaskedUrl.Of(request.Url) + ", " + request.Error);
                result?.Invoke(false);
                yield break;
            }
            try
            {
                result?.Invoke(true);
            }
            catch (Exception failure) when (failure is not OutOfMemoryException)
            {
                // The bundle is in the cache already; a caller that trips over it must not stop the transfer routine.
                Runtime.Log.Error(failure.Message, failure);
            }
        }
    }

    /// <summary>
    /// Sends a request and stores its body text under its masked URL. An answer of 400 stores "{}" and counts as
    /// success; any other failure stores nothing. <paramref name="percentage"/> is not used. A body that
    /// <paramref name="accepts"/> turns down (an error document where a listing was asked for) is not stored, so it
    /// never replaces a good one, and counts as failed.
    /// </summary>
    public IEnumerator writeToPreferences(HttpRequest request, Action<bool>? result, Action<HttpRequest, ulong>? percentage,
        Func<string, bool>? accepts = null)
    {
        using (request)
        {
            request.Send();
            while (!request.IsDone) yield return new WaitForEndOfFrame();

            var key = MaskedUrl.Of(request.Url);
            var code = request.ResponseCode.ToString(CultureInfo.InvariantCulture);
            var body = request.IsHttpError || request.IsNetworkError ? null : ((TextDownloadHandler)request.DownloadHandler).Text ?? "";
            if (body is null)
            {
                Runtime.Log.Warning("No result for " + key + ", " + request.Error + ", " + code);
                if (request.ResponseCode == 400) body = "{}";
            }
            var ok = body is not null && (accepts is null || accepts(body));
            if (ok)
            {
                // Committed off the frame loop (the store takes writes from any thread): a listing page is some 150 KB.
                var storing = Task.Run(() => Runtime.Preferences.SetString(key, body!));
                yield return new WaitUntil(() => storing.IsCompleted);
                storing.GetAwaiter().GetResult();
            }
            else if (body is not null) Runtime.Log.Warning("Not storing the answer for " + key + " (" + code + "): it is not what was asked for");
            result?.Invoke(ok);
        }
    }

    /// <summary>
    /// Stores a preference about a stored file (its date) in the one commit that the running batches make as one
    /// of them ends, before its outcome is told; at once when no batch runs.
    /// </summary>
    /// <exception cref="IOException">No batch runs and the disk is full.</exception>
    public void StoreWithBatch(string key, string value)
    {
        if (m_RunningBatches == 0) Runtime.Preferences.SetString(key, value);
        else StoredFileDates[key] = value;
    }

    /// <summary>
    /// The last file transfer that failed for a full disk; null until one does. A batch that starts clears it.
    /// </summary>
    public DiskFullFailure? DiskFull { get; private set; }

    // A disk too full for the dates fails the batch that commits them; the files stay whole, and a later check
    // fetches again what has no date.
    private bool commitStoredFileDates()
    {
        if (StoredFileDates.Count == 0) return true;
        var dates = StoredFileDates.ToArray();
        StoredFileDates.Clear();
        try
        {
            Runtime.Preferences.SetStrings(dates);
            return true;
        }
        catch (IOException failure)
        {
            Runtime.Log.Error("Download dates of " + dates.Length.ToString(CultureInfo.InvariantCulture) + " files not recorded: " + failure.Message, failure);
            if (Encore.Engine.Storage.DiskFull.Caused(failure)) DiskFull = new DiskFullFailure(Runtime.Preferences.Path);
            return false;
        }
    }

    private static bool IsSuccess(long status) => status is >= 200 and < 300;

    // A bucket or storage host that sends its clients elsewhere is worth knowing about.
    private void LogRedirect(HttpRequest request)
    {
        if (request.FinalUrl is not { } final || !Uri.TryCreate(request.Url, UriKind.Absolute, out var asked)
            || !Uri.TryCreate(final, UriKind.Absolute, out var answered) || string.Equals(asked.Authority, answered.Authority, StringComparison.OrdinalIgnoreCase))
            return;
        Runtime.Log.Warning("Redirected to another host: " + MaskedUrl.Of(request.Url) + " -> " + MaskedUrl.Of(final));
    }

    private void Register(Job job, Action<bool>? completed, Action<int>? progress)
    {
        if (completed is not null) CompletionCallbacks[job] = completed;
        if (progress is not null) ProgressCallbacks[job] = progress;
    }

    private void accumulateBytes(Job job, long bytes, Action<long, Action<bool>>? bytesNeeded)
    {
        var guid = job.m_BatchGuid;
        if (!PendingBatch.TryGetValue(guid, out var sizes) || !sizes.ContainsKey(job)) return;
        sizes[job] = bytes;
        if (sizes.Values.Any(size => size == -1)) return;

        var total = sizes.Values.Sum();
        // Only a batch with nothing at all to fetch goes ahead unasked; a job of unknown size still has files,
        // and the question then carries no total that could read as "nothing to download".
        var unknown = sizes.Keys.Any(sized => sized.isSizeUnknown());
        if (total <= 0 && !unknown)
        {
            verify(guid, true);
            return;
        }
        bytesNeeded?.Invoke(unknown ? UNKNOWN_BYTES : total, answer => verify(guid, answer));
    }

    private void jobComplete(Job job, bool ok)
    {
        if (ProgressCallbacks.Remove(job, out var progress)) progress(100);
        if (CompletionCallbacks.Remove(job, out var completed)) completed(ok);
        if (!ok) abandonUnpermittedBatch(job);
    }

    private void jobProgressReport(Job job, int percentage)
    {
        if (ProgressCallbacks.TryGetValue(job, out var progress)) progress(percentage);
    }

    // A job that failed before its batch had its permission answer (its sizing failed, or a callback threw) leaves
    // the batch unable to ask or to be answered. The batch ends instead: its other jobs are aborted before they
    // transfer anything, and the failed job, faulty and finished, makes it report failure.
    private void abandonUnpermittedBatch(Job failed)
    {
        if (!PendingBatch.TryGetValue(failed.m_BatchGuid, out var sizes) || !sizes.ContainsKey(failed)) return;
        Runtime.Log.Warning(sizes[failed] == -1 ? "Aborting batch, a job could not be sized" : "Aborting batch, a job failed");
        foreach (var job in sizes.Keys.ToArray())
            if (!job.isDone()) job.abort();
        sizes.Clear();
    }

    private Dictionary<Job, Action<bool>> CompletionCallbacks => m_JobCompletionCallbacks ?? throw NotCreated();

    private Dictionary<Job, Action<int>> ProgressCallbacks => m_JobProgressCallbacks ?? throw NotCreated();

    private Dictionary<Guid, Dictionary<Job, long>> PendingBatch => m_PendingBatch ?? throw NotCreated();

    private List<Job> Active => m_ActiveJobs ?? throw NotCreated();

    private Dictionary<string, string> StoredFileDates => m_StoredFileDates ?? throw NotCreated();

    private InvalidOperationException NotCreated() =>
        new($"The download manager on '{SceneObject.Name}' is not created yet: its scene object has never been active.");
}
