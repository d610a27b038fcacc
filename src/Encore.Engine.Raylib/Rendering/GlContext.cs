using System.Runtime.InteropServices;
using System.Text;
using Silk.NET.OpenGL;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>
/// Raw OpenGL on the window library's context, for what it does not do itself: 32-bit index draws and
/// block-compressed texture updates. The window library exports no GL loader, so entry points come from GLX.
/// </summary>
internal static unsafe class GlContext
{
    [DllImport("libGL.so.1")]
    private static extern nint glXGetProcAddressARB(byte* name);

    /// <summary>The GL API of the current context; call after the window is open.</summary>
    public static GL Load() => GL.GetApi(name =>
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    });
}
