using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// What the native libraries print. The window library's warnings and errors reach the program's log as lines of its
/// own. The sound system's library (libasound) prints its configuration errors straight on stderr while the audio
/// device is looked for, some 35 "ALSA lib ..." lines on a machine without a sound card; its error handler is set to
/// one that drops them, and the game says once, in its own words, that it runs silent.
/// </summary>
internal static unsafe class NativeLogs
{
    private static int s_routed;

    /// <summary>The window library's lines go through <see cref="Log"/> from now on (from any thread).</summary>
    public static void RouteWindowLibrary()
    {
        if (Interlocked.Exchange(ref s_routed, 1) == 0) Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            // The audio device that did not open is told once by the audio backend itself.
            if (message.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) return;
            var ours = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            Log.Write(ours, message, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    private static int s_silenced;

    /// <summary>
    /// Sets libasound's error handler to one that prints nothing, when the library is there (Linux). The library stays
    /// loaded, so the audio library's own loading of it later finds the same library with the same handler.
    /// </summary>
    public static void SilenceSoundSystem()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_silenced, 1) != 0) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreSoundSystemError);
    }

    /// <summary>libasound's error handler (file, line, function, error, format, and the format's arguments, unread).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreSoundSystemError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
