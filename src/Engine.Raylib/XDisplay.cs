using System.Runtime.InteropServices;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// Asks the X server that DISPLAY names whether it answers, before the window library does: that library crashes the
/// process when the server is not there (a display left over from a closed session, a server that has stopped).
/// </summary>
internal static class XDisplay
{
    private const string Library = "libX11.so.6";

    /// <summary>
    /// Why the X server of the environment cannot be reached, or none: it answers, the window does not go through X
    /// (another system, a Wayland session), or the X library is not there to ask (the window library then decides).
    /// </summary>
    public static string? Problem(Func<string, string?> env)
    {
        if (!RaylibHostOptions.UsesX11OrWayland) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        try
        {
            // The window library calls Xlib from more than one thread, which Xlib must be told before any other call.
            _ = XInitThreads();
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return $"no X server answers on display {display} (DISPLAY); start one, or run under xvfb-run";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport(Library)]
    private static extern int XInitThreads();

    [DllImport(Library)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(IntPtr display);
}
