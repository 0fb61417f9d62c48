/*
 * Feeds raylib log lines to OpeningLog one at a time and checks the single failure line, if any,
 * that comes out. An error alone gives nothing; a later line saying that something failed does,
 * with the latest error as its reason or itself if there was none.
 */
namespace Parkway.Desktop.Tests;

public class OpeningLogTests
{
    // Raylib's log while the window opens, line by line ('|' between lines), and the line the host writes.
    [Theory]
    [InlineData("DISPLAY: Trying to enable VSYNC|DISPLAY: Device initialized successfully", null)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :9|GLFW: Failed to initialize GLFW",
        "parkway: could not open a window: X11: Failed to open display :9")]
    [InlineData("GLFW: Error: 65543 Description: GLX: first|GLFW: Error: 65543 Description: GLX: second|GLFW: Failed to initialize Window",
        "parkway: could not open a window: GLX: second")]
    [InlineData("GLFW: Failed to determine Monitor to center Window",
        "parkway: could not open a window: GLFW: Failed to determine Monitor to center Window")]
    [InlineData("GLFW: Error: 65544 Description: X11: a warning only", null)]
    public void Says_why_once_raylib_gives_up(string log, string? expected)
    {
        var watch = new OpeningLog();
        string? line = null;
        // Once a line has come back, ??= stops calling FailureLine, so the first answer stands.
        foreach (var message in log.Split('|')) line ??= watch.FailureLine(message);
        Assert.Equal(expected, line);
    }
}
