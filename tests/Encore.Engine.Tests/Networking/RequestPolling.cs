using System.Diagnostics;
using Encore.Engine.Networking;

namespace Encore.Engine.Tests.Networking;

/// <summary>Stands in for the frame loop: polls a request from the test thread the way a routine would.</summary>
internal static class RequestPolling
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static HttpRequest WaitUntilDone(this HttpRequest request) => request.WaitUntil(r => r.IsDone);

    public static HttpRequest WaitUntil(this HttpRequest request, Func<HttpRequest, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition(request))
        {
            if (clock.Elapsed > Limit) throw new TimeoutException($"Request to {request.Url} never reached the awaited state.");
            Thread.Sleep(2);
        }
        return request;
    }
}
