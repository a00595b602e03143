using System.Runtime.InteropServices;

namespace Lanehold.Engine.Raylib;

/// <summary>
/// The window library aborts the process when it cannot reach an X server, so we ask first and
/// turn the answer into a message a person can act on.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayHint =
        "run it through ./lanehold (which starts a virtual screen with xvfb-run), or set DISPLAY to a running X server";

    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return $"no display: DISPLAY is not set; {NoDisplayHint}";
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return $"no display: the display DISPLAY={display} cannot be opened (is its X server still running?)";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 client library libX11.so.6 cannot be loaded (Debian: apt-get install libx11-6)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
