/*
 * Runs NativePreflight.LinuxWindowProblem against a fake environment lookup and a fake library
 * probe, expecting the first missing item in the order display, X11, OpenGL, or null.
 */
using Wavekeeper.Desktop;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

public sealed class NativePreflightTests
{
    [Theory]
    [InlineData(null, "", "DISPLAY is not set")]
    [InlineData("", "", "DISPLAY is not set")]
    [InlineData(":0", "", "libX11.so.6 is missing")]
    [InlineData(":0", "libX11.so.6", "no OpenGL library")]
    [InlineData(":0", "libX11.so.6 libGL.so.1", null)]
    [InlineData(":0", "libX11.so.6 libGLX.so.0", null)]
    public void A_missing_display_or_library_is_named_before_the_window_would_crash(string? display, string present, string? problem)
    {
        var libraries = present.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // RemoveEmptyEntries above makes an empty string an empty array, so the probe then finds
        // no library.
        string? found = NativePreflight.LinuxWindowProblem(name => name == "DISPLAY" ? display : null, libraries.Contains);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
