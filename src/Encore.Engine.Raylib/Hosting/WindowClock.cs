using Encore.Engine.Hosting;
using Raylib_cs;

namespace Encore.Engine.Windowing.Hosting;

/// <summary>The window's clock: frame times as the window library measures them, paced by its frame limiter.</summary>
internal sealed class WindowClock : ITimeSource
{
    public double Seconds => Raylib.GetTime();

    public double TakeElapsed() => Raylib.GetFrameTime();
}
