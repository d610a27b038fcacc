using System.Collections;
using Encore.App.Download;
using Encore.Engine.Networking;

/// <summary>
/// One unit of download work: the content requests that transfer together and the HEAD requests that size
/// them first. The base owns the shared life cycle (sizing, permission, dispatch, counting results,
/// percentages, abort); a concrete job only builds its requests and says where each body goes. A job always
/// ends: an exception in one of its routines or in a callback it calls finishes it as failed.
/// </summary>
public abstract class Job
{
    /// <summary>The states a job passes through, in order.</summary>
    public enum JobState
    {
        Initial = 0,
        CalculatingBytes = 1,
        RequestingPermission = 2,
        Downloading = 3,
        Finished = 4,
    }

    /// <summary>Told the job's byte count once sizing is complete.</summary>
    public delegate void BytesCalculatedHandler(Job job, long bytes);

    /// <summary>Told the byte count when sizing ends and the job is not verified, or 0 when it needs no sizing.</summary>
    public event BytesCalculatedHandler? BytesReceived;

    protected readonly DownloadManager m_Manager;
    protected readonly List<HttpRequest> m_HeadRequests;
    protected readonly List<HttpRequest> m_ContentRequests;
    protected JobState m_JobState;
    protected long m_ByteCount;
    protected long m_OverrideByteCount;
    protected int m_HeadCount;
    protected int m_ContentCount;
    protected int m_LastReportedPercentage;
    protected bool m_Verified;
    protected bool m_Faulty;
    protected bool m_Aborted;

    // Beyond the shared life cycle: whether some resource had no size in its HEAD answer (the job then transfers
    // without a byte count and reports progress by the count of finished requests), whether the content has been
    // dispatched, which requests have reported, and whether the result callback has been told.
    private bool m_SizeUnknown;
    private bool m_Dispatched;
    private readonly HashSet<HttpRequest> m_Reported = new();
    private bool m_ResultTold;

    /// <summary>The unverified batch this job belongs to; empty otherwise.</summary>
    public Guid m_BatchGuid;

    protected readonly Action<Job, bool> ResultCallback;
    protected readonly Action<Job, int> ProgressCallback;

    protected Job(DownloadManager manager, Action<Job, bool> result, Action<Job, int> progress)
    {
        m_Manager = manager;
        m_HeadRequests = new List<HttpRequest>();
        m_ContentRequests = new List<HttpRequest>();
        m_JobState = JobState.Initial;
        ResultCallback = result;
        ProgressCallback = progress;
    }

    public bool isDone() => m_JobState == JobState.Finished;

    public bool isVerified() => m_Verified;

    public int lastKnownPercentage() => m_LastReportedPercentage;

    public long getByteCount() => m_ByteCount;

    public DownloadManager GetManager() => m_Manager;

    public IReadOnlyList<HttpRequest> GetContentRequests() => m_ContentRequests;

    public IReadOnlyList<HttpRequest> GetHeadRequests() => m_HeadRequests;

    public bool isFaulty() => m_Faulty;

    public bool isAborted() => m_Aborted;

    /// <summary>True when a HEAD answer carried no size: the byte count covers only the sized resources.</summary>
    public bool isSizeUnknown() => m_SizeUnknown;

    /// <summary>The state the job is in; for diagnostics and tests.</summary>
    public JobState State => m_JobState;

    public void SetVerified(bool verified) => m_Verified = verified;

    /// <summary>Starts the job: sizes it by HEAD requests, applies a size known in advance, or dispatches at once.</summary>
    public void Send()
    {
        if (m_HeadRequests.Count > 0)
        {
            m_Manager.Runtime.Log.Info("Dispatching head");
            dispatchHead();
            return;
        }
        if (m_OverrideByteCount > 0)
        {
            accumulateBytes(m_OverrideByteCount, true);
            return;
        }

        TellBytes(0);
        if (m_ContentRequests.Count == 0)
        {
            completedHandler(null, true);
            return;
        }
        if (!IsPlainPreferenceJob) m_Manager.Runtime.Log.Info("Job requires no files to be downloaded " + GetType().Name);
        if (m_Verified) Dispatch();
    }

    /// <summary>Sends every HEAD request at once; each answer is counted by <see cref="accumulateBytes"/>.</summary>
    protected void dispatchHead()
    {
        m_JobState = JobState.CalculatingBytes;
        // A copy: a HEAD that fails at once ends the job, which may abort and empty the list.
        foreach (var request in m_HeadRequests.ToArray())
            m_Manager.StartRoutine(m_Manager.getBytes(request, bytes => accumulateBytes(bytes, false)), _ => accumulateBytes(-1, false));
    }

    /// <summary>Counts one size; once all are in, the job downloads (verified) or asks for permission.</summary>
    /// <param name="bytes">The size; -1 when its HEAD request failed; null when the answer carried no size.</param>
    /// <param name="isFinal">True for a size known in advance, which completes sizing at once.</param>
    protected void accumulateBytes(long? bytes, bool isFinal)
    {
        // An answer that arrives after the job ended (aborted, or an earlier HEAD failed) changes nothing.
        if (isDone()) return;
        if (bytes == -1)
        {
            // A job that can never be sized must still end, so that its batch ends and reports the failure.
            m_Faulty = true;
            m_JobState = JobState.Finished;
            TellResult(false);
            return;
        }

        if (bytes is { } known) m_ByteCount += known;
        else m_SizeUnknown = true;
        m_HeadCount++;
        if (m_HeadCount < m_HeadRequests.Count && !isFinal) return;

        if (m_Verified)
        {
            verify();
            return;
        }
        m_JobState = JobState.RequestingPermission;
        TellBytes(m_ByteCount);
    }

    /// <summary>Lets the job download: dispatches its content, or finishes it when there is nothing to fetch.</summary>
    public void verify()
    {
        if (m_ContentRequests.Count > 0 && (m_ByteCount > 0 || m_SizeUnknown || IsPlainPreferenceJob))
        {
            m_JobState = JobState.Downloading;
            Dispatch();
            return;
        }
        m_Manager.Runtime.Log.Warning("Verifying job that has no pending requests.");
        m_JobState = JobState.Finished;
    }

    /// <summary>
    /// Ends the job: aborts and drops its unfinished content and HEAD requests. The aborted transfers report
    /// failure; a job aborted while it is sizing has none, so it tells its result callback false itself.
    /// </summary>
    public void abort()
    {
        var wasSizing = m_JobState == JobState.CalculatingBytes;
        m_JobState = JobState.Finished;
        m_Aborted = true;

        foreach (var request in m_ContentRequests)
            if (!request.IsDone) request.Abort();
        m_ContentRequests.Clear();

        foreach (var request in m_HeadRequests)
        {
            if (!request.IsDone) request.Abort();
            request.Dispose();
        }
        m_HeadRequests.Clear();
        if (wasSizing) TellResult(false);
    }

    /// <summary>Counts one finished content request; after the last one the job reports its outcome.</summary>
    /// <param name="request">The request that finished; null when the job had none. Each request counts once.</param>
    protected void completedHandler(HttpRequest? request, bool ok)
    {
        if (request is not null && !m_Reported.Add(request)) return;
        if (!ok) m_Faulty = true;
        m_ContentCount++;
        if (m_ContentCount < m_ContentRequests.Count) return;

        m_LastReportedPercentage = 100;
        m_JobState = JobState.Finished;
        TellResult(!m_Faulty);
    }

    /// <summary>Body bytes received so far by all content requests of the job.</summary>
    public ulong getDownloadedBytes()
    {
        ulong sum = 0;
        foreach (var request in m_ContentRequests) sum += request.DownloadedBytes;
        return sum;
    }

    /// <summary>
    /// Reports the job's percentage when it has grown; both arguments are ignored. A job whose size is unknown
    /// counts its finished requests instead of bytes.
    /// </summary>
    protected void accumulateProgress(HttpRequest request, ulong bytes)
    {
        int percentage;
        if (m_SizeUnknown) percentage = m_ContentCount * 100 / Math.Max(1, m_ContentRequests.Count);
        else if (m_ByteCount > 0) percentage = DownloadPercentage.Of(getDownloadedBytes(), m_ByteCount);
        else return;
        if (percentage <= m_LastReportedPercentage) return;
        m_LastReportedPercentage = percentage;
        try
        {
            ProgressCallback(this, percentage);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            CallbackFailed(failure);
        }
    }

    /// <summary>Adds a size known in advance; called by a concrete job's constructor.</summary>
    protected void AppendByteCount(long bytes) => m_OverrideByteCount += bytes;

    /// <summary>Starts one transfer routine of the manager for every content request.</summary>
    protected abstract void dispathContent();

    /// <summary>
    /// Starts one transfer routine of the manager for <paramref name="request"/>; a routine that ends by an
    /// exception (a full disk under the preference store, say) counts as that request failing.
    /// </summary>
    protected void StartTransfer(HttpRequest request, IEnumerator transfer) =>
        m_Manager.StartRoutine(transfer, _ => completedHandler(request, false));

    /// <summary>Starts the manager's preference-store transfer for every content request (no progress).</summary>
    /// <param name="accepts">When given, the bodies it turns down are not stored and count as failed.</param>
    protected void StartPreferenceTransfers(Func<string, bool>? accepts = null)
    {
        // A copy: a transfer that ends at once can reach an abort that empties the list.
        foreach (var request in m_ContentRequests.ToArray())
            StartTransfer(request, m_Manager.writeToPreferences(request, ok => completedHandler(request, ok), null, accepts));
    }

    private void Dispatch()
    {
        m_Dispatched = true;
        dispathContent();
    }

    // The callbacks belong to others (the manager, the caller, the batch's permission question). One that throws
    // must not leave the job unfinished, or its batch would wait for ever: the job fails instead.

    private void TellResult(bool ok)
    {
        if (m_ResultTold) return;
        m_ResultTold = true;
        try
        {
            ResultCallback(this, ok);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            CallbackFailed(failure);
        }
    }

    private void TellBytes(long bytes)
    {
        try
        {
            BytesReceived?.Invoke(this, bytes);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            CallbackFailed(failure);
        }
    }

    private void CallbackFailed(Exception failure)
    {
        m_Manager.Runtime.Log.Error(GetType().Name + " failed in a callback: " + failure.GetType().Name + ": " + failure.Message, failure);
        m_Faulty = true;
        if (m_ResultTold) return;
        // Running transfers report their abort, which tells the result; without any, the job tells it now.
        abort();
        if (!m_Dispatched) TellResult(false);
    }

    // The plain preference job is the one kind dispatched with a byte count of 0; a subtype would not be.
    private bool IsPlainPreferenceJob => GetType() == typeof(PreferenceJob);
}
