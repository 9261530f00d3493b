using Keyfall.Raylib;

namespace Keyfall.Tests.Window;

/// <summary>
/// What the window start makes of raylib's log while it opens (raylib 5.5 would go on and crash after these lines,
/// so they must end the start with the "no display" line) and which display names have a local socket to wait for.
/// </summary>
public class WindowStartLinesTests
{
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", false, "X11: Failed to open display :150", "no display: could not open a window on DISPLAY=:150 (X11: Failed to open display :150)")]
    [InlineData("GLFW: Failed to initialize Window", false, "GLX: Failed to create context: GLXBadFBConfig", "no display: could not open a window on DISPLAY=:150 (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Failed to determine Monitor to center Window", false, null, "no display: could not open a window on DISPLAY=:150 (GLFW: Failed to determine Monitor to center Window)")]
    [InlineData("GLAD: Cannot load OpenGL extensions", false, null, "no display: could not open a window on DISPLAY=:150 (GLAD: Cannot load OpenGL extensions)")]
    [InlineData("PLATFORM: Failed to initialize graphics device", true, null, "no display: could not open a window on DISPLAY=:150 (PLATFORM: Failed to initialize graphics device)")]
    [InlineData("anything at all", true, null, "no display: could not open a window on DISPLAY=:150 (anything at all)")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to read XIM", false, "X11: Failed to read XIM", null)]
    [InlineData("FONT: Character [0x00000134] size is bigger than expected font size", false, null, null)]
    public void A_platform_failure_while_opening_becomes_one_no_display_line_and_nothing_else_does(string message, bool fatal, string? glfwError, string? line) =>
        Assert.Equal(line, RaylibLog.FailureLine(message, fatal, ":150", glfwError));

    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":12.1", "/tmp/.X11-unix/X12")]
    [InlineData("unix:3", "/tmp/.X11-unix/X3")]
    [InlineData("127.0.0.1:300", null)]
    [InlineData("host.example:0.0", null)]
    [InlineData(":x", null)]
    [InlineData("nonsense", null)]
    public void Local_display_names_have_a_socket_to_wait_for(string name, string? socket) =>
        Assert.Equal(socket, X11Display.LocalSocket(name));
}
