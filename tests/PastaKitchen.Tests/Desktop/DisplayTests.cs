/*
 * Checks that DesktopWindow finds out about an unusable X display before any window is opened,
 * first with a dead or missing display, then with a virtual server that lacks OpenGL. Both tests
 * change DISPLAY for the whole process and put the old value back in a finally block. Where Linux
 * or Xvfb is missing they return early and count as passed.
 */
using PastaKitchen.Desktop.Window;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Desktop;

/// <summary>Finding a display before the window opens. These set DISPLAY, which the whole process shares.</summary>
[Collection(ProcessWide.Name)]
public class DisplayTests
{
    [Fact]
    public void A_display_that_cannot_be_opened_counts_as_none()
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Opening the window on a dead display would crash the process instead of exiting with a message.
            Environment.SetEnvironmentVariable("DISPLAY", ":987");
            Assert.False(DesktopWindow.HasDisplay());
            // Null removes the variable, which is the second case: no display is named at all.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(DesktopWindow.HasDisplay());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Fact]
    public void A_virtual_screen_without_opengl_is_found_out_before_the_window_opens_and_names_what_to_install()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (!OperatingSystem.IsLinux() || xvfb == null) return;
        var info = new System.Diagnostics.ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display number itself and writes it to its
        // standard output, so it cannot clash with a running one. The pair -extension GLX switches
        // that extension off.
        foreach (var arg in new[] { "-displayfd", "1", "-extension", "GLX", "-screen", "0", "64x64x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(arg);
        using var server = System.Diagnostics.Process.Start(info)!;
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // The server writes its display number once it takes connections.
            var number = server.StandardOutput.ReadLine();
            Environment.SetEnvironmentVariable("DISPLAY", ":" + number);
            var problem = DesktopWindow.DisplayProblem();
            Assert.NotNull(problem);
            Assert.Contains("OpenGL", problem);
            // The message must name the Mesa driver package under both its Debian and its Fedora
            // name.
            Assert.Contains("libgl1-mesa-dri", problem);
            Assert.Contains("mesa-dri-drivers", problem);
        }
        finally
        {
            // DISPLAY is restored before the server is killed, so it never names a server that is
            // gone.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            server.Kill();
            server.WaitForExit();
        }
    }
}
