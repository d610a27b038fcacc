namespace Encore.Engine.Background;

/// <summary>
/// Anything a routine can wait on: an HTTP request, a scene load, a bundle request. The frame loop polls
/// <see cref="IsDone"/> on the main thread and resumes the routine on the first frame it reads true.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
