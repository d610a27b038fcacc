using System.Runtime.InteropServices;

namespace Encore.EndToEnd.Support;

/// <summary>
/// Asks a window to close as a window manager does when the user clicks its ×: a WM_DELETE_WINDOW client message
/// (xdotool only destroys windows or kills their client, which no user does).
/// </summary>
public static class WindowCloseRequest
{
    private const int ClientMessage = 33;
    private const int EventSize = 192;

    // Offsets in the 64-bit XClientMessageEvent.
    private const int WindowOffset = 32;
    private const int MessageTypeOffset = 40;
    private const int FormatOffset = 48;
    private const int DataOffset = 56;

    /// <summary>Sends the request to <paramref name="window"/> (an X window id, as xdotool prints it) on <paramref name="display"/>.</summary>
    public static void Send(string display, ulong window)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0) throw new InvalidOperationException($"cannot connect to display {display}");
        var message = Marshal.AllocHGlobal(EventSize);
        try
        {
            for (var i = 0; i < EventSize; i += 8) Marshal.WriteInt64(message, i, 0);
            Marshal.WriteInt32(message, 0, ClientMessage);
            Marshal.WriteInt64(message, WindowOffset, (long)window);
            Marshal.WriteInt64(message, MessageTypeOffset, (long)XInternAtom(connection, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(message, FormatOffset, 32);
            Marshal.WriteInt64(message, DataOffset, (long)XInternAtom(connection, "WM_DELETE_WINDOW", false));
            if (XSendEvent(connection, (nuint)window, false, 0, message) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(connection);
        }
        finally
        {
            Marshal.FreeHGlobal(message);
            XCloseDisplay(connection);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, bool propagate, long eventMask, nint message);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);
}
