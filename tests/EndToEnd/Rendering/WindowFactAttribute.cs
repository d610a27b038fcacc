using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Rendering;

/// <summary>A test that needs a window: skipped, saying why, where there is no display and no xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.CanOpenWindow)
            Skip = "No window can be opened here: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb).";
    }
}
