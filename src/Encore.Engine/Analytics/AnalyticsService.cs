using System.Text;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.Engine.Analytics;

/// <summary>
/// The analytics service: screens, events and user properties are appended as JSON Lines to
/// <c>analytics/events.jsonl</c> in the app data folder. When <c>analytics.collectorUrl</c> is set, every line is
/// also queued in <c>analytics/pending.jsonl</c> and posted there in the background; a failed post keeps the
/// queue for the next start and stops posting for this run. Nothing is recorded while analytics is switched off.
/// The collector is the content service: a collector URL without an <c>access_token</c> parameter gets the
/// <c>api.accessToken</c> setting, so the token need not be written into a setting that is shown.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";
    public const string PendingFileName = "pending.jsonl";

    private static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(10);

    private readonly Settings _settings;
    private readonly AppInfo _app;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private readonly object _files = new();
    private readonly object _posting = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Lazy<HttpClient> _client = new(() => new HttpClient { Timeout = PostTimeout });
    private Task _post = Task.CompletedTask;
    private Task _check = Task.CompletedTask;
    private bool _postAgain;
    private bool _postingStopped;
    private bool _writeFailureLogged;

    public AnalyticsService(Settings settings, AppInfo app, Log log, TimeProvider? clock = null)
    {
        _settings = settings;
        _app = app;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Folder = Path.Combine(app.AppDataFolder, FolderName);
        DefaultInstance = new AnalyticsApp(AnalyticsApp.DefaultName, this);
    }

    /// <summary>The folder the lines are kept in.</summary>
    public string Folder { get; }

    public string EventsFile => Path.Combine(Folder, EventsFileName);

    public string PendingFile => Path.Combine(Folder, PendingFileName);

    /// <summary>The default app instance.</summary>
    public AnalyticsApp DefaultInstance { get; }

    private bool IsEnabled => _settings.GetBool(AnalyticsSettings.Enabled);

    private string CollectorUrl => _settings.GetString(AnalyticsSettings.CollectorUrl).Trim();

    /// <summary>
    /// Checks on a worker thread that analytics may record: it must be switched on and its folder writable.
    /// When it is available and a collector is configured, the lines left from earlier runs are posted.
    /// Disposing the service waits for a check still running, so no probe file is written after it.
    /// </summary>
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        var check = Task.Run(CheckDependencies);
        _check = check;
        return check;
    }

    private DependencyStatus CheckDependencies()
    {
        if (!IsEnabled) return DependencyStatus.UnavailableDisabled;
        try
        {
            Directory.CreateDirectory(Folder);
            var probe = Path.Combine(Folder, $".probe-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        PostPending();
        return DependencyStatus.Available;
    }

    /// <summary>Records the current screen (a name, no screen class).</summary>
    public void SetCurrentScreen(string screenName) => Record(AnalyticsRecord.Screen(Device, Now, screenName));

    /// <summary>Records an event without parameters.</summary>
    public void LogEvent(string name) => Record(AnalyticsRecord.Event(Device, Now, name, null));

    /// <summary>Records an event with one string parameter.</summary>
    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Record(AnalyticsRecord.Event(Device, Now, name, (parameterName, parameterValue)));

    /// <summary>Sets a user property.</summary>
    public void SetUserProperty(string name, string value) => Record(AnalyticsRecord.UserProperty(Device, Now, name, value));

    /// <summary>Stops a post still running; its lines stay queued for the next start.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _check.Wait(PostTimeout);
            _post.Wait(PostTimeout);
        }
        catch (AggregateException)
        {
            // The check or the post was cancelled or failed; the check's callers see why, the lines stay queued.
        }
        if (_client.IsValueCreated) _client.Value.Dispose();
        _stop.Dispose();
    }

    private string Device => _app.DeviceIdentifier;

    private DateTimeOffset Now => _clock.GetUtcNow();

    private void Record(string line)
    {
        if (!IsEnabled) return;
        var queue = CollectorUrl.Length > 0;
        try
        {
            lock (_files)
            {
                Directory.CreateDirectory(Folder);
                File.AppendAllText(EventsFile, line + "\n");
                if (queue) File.AppendAllText(PendingFile, line + "\n");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailureLogged) _log.Warning($"Analytics cannot write to {Folder}: {ex.Message}");
            _writeFailureLogged = true;
            return;
        }
        if (queue) PostPending();
    }

    // One post runs at a time; lines queued meanwhile go out in the next round of the same worker.
    private void PostPending()
    {
        if (CollectorUrl.Length == 0) return;
        lock (_posting)
        {
            if (_postingStopped || _stop.IsCancellationRequested) return;
            if (!_post.IsCompleted)
            {
                _postAgain = true;
                return;
            }
            _post = Task.Run(PostRoundsAsync);
        }
    }

    private async Task PostRoundsAsync()
    {
        while (true)
        {
            if (!await PostOnceAsync()) return;
            lock (_posting)
            {
                if (!_postAgain) return;
                _postAgain = false;
            }
        }
    }

    private async Task<bool> PostOnceAsync()
    {
        string queued;
        lock (_files)
        {
            if (!File.Exists(PendingFile)) return true;
            queued = File.ReadAllText(PendingFile);
        }
        if (queued.Length == 0) return true;

        try
        {
            using var body = new StringContent(queued, Encoding.UTF8, "application/x-ndjson");
            using var response = await _client.Value.PostAsync(PostUrl(), body, _stop.Token);
            if (!response.IsSuccessStatusCode)
                return StopPosting($"the collector answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return StopPosting(_stop.IsCancellationRequested ? "the app is stopping" : ex.Message);
        }

        try
        {
            lock (_files) DropPosted(queued.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return StopPosting($"the posted lines could not be taken off the queue: {ex.Message}");
        }
        return true;
    }

    // Lines appended while the post ran stay queued; the posted ones are cut off through a temporary file, so
    // a crash leaves either the old queue or the new one, never half of it.
    private void DropPosted(int postedLength)
    {
        var rest = File.ReadAllText(PendingFile)[postedLength..];
        var temporary = PendingFile + ".tmp";
        File.WriteAllText(temporary, rest);
        File.Move(temporary, PendingFile, overwrite: true);
    }

    private string PostUrl()
    {
        var url = CollectorUrl;
        var token = _settings.GetString(AnalyticsSettings.CollectorToken);
        if (token.Length == 0 || url.Contains("access_token=", StringComparison.Ordinal)) return url;
        return url + (url.Contains('?') ? "&" : "?") + "access_token=" + Uri.EscapeDataString(token);
    }

    private bool StopPosting(string reason)
    {
        lock (_posting) _postingStopped = true;
        _log.Warning($"Analytics lines could not be posted ({reason}); they are kept for the next start");
        return false;
    }
}
