using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

public enum NativeLogLevel { Information, Warning, Error }

/// <summary>
/// Sends the native libraries' chatter into our log instead of stdout: the window library's warnings and errors
/// as such, its information lines only when asked for; the sound library's device probing is silenced, since
/// a missing sound card is normal here and reported once by the audio backend.
/// </summary>
public static unsafe partial class NativeLog
{
    private static Action<NativeLogLevel, string>? sink;
    private static bool verbose;

    public static void Route(Action<NativeLogLevel, string> to, bool includeInformation = false)
    {
        sink = to;
        verbose = includeInformation;
        RL.SetTraceLogLevel(includeInformation ? TraceLogLevel.Info : TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
        QuietSoundLibrary();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var to = sink;
            if (to == null) return;
            NativeLogLevel ours = level switch
            {
                >= (int)TraceLogLevel.Error => NativeLogLevel.Error,
                (int)TraceLogLevel.Warning => NativeLogLevel.Warning,
                _ => NativeLogLevel.Information,
            };
            if (ours == NativeLogLevel.Information && !verbose) return;
            const int size = 2048;
            byte* buffer = stackalloc byte[size];
            int n = vsnprintf(buffer, size, format, args);
            string text = n < 0 ? "(unreadable native message)" : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            to(ours, "raylib: " + text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    private static void QuietSoundLibrary()
    {
        try
        {
            snd_lib_error_set_handler(&IgnoreSoundLibraryError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, no chatter.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreSoundLibraryError(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
