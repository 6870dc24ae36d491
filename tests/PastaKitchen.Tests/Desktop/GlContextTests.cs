/*
 * Starts the built game as a process of its own on a virtual X server and expects it to exit with
 * 3 and say what to install. DISPLAY and the variable that spoils OpenGL are set only in the
 * child's environment, so the test process keeps its own and has nothing to restore.
 */
using System.Diagnostics;

namespace PastaKitchen.Tests.Desktop;

/// <summary>The game as a process on a virtual screen that has GLX but cannot make the window's context.</summary>
public class GlContextTests
{
    /// <summary>
    /// Both variables are read by Mesa's libGL: the first asks for indirect rendering, the second
    /// sends the search for drivers to a folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData("LIBGL_ALWAYS_INDIRECT", "1")]
    [InlineData("LIBGL_DRIVERS_PATH", "/nonexistent")]
    public async Task A_display_that_cannot_make_a_context_is_told_what_to_install_and_exits_3(string variable, string value)
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath;
        if (!OperatingSystem.IsLinux() || xvfb == null || dotnet == null) return;
        var serverInfo = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "320x200x24", "-nolisten", "tcp" }) serverInfo.ArgumentList.Add(arg);
        using var server = Process.Start(serverInfo)!;
        var data = Directory.CreateTempSubdirectory("pasta-kitchen-gl-");
        try
        {
            // Blocks until the server has written its display number, which it does once it is
            // ready for connections; the game must not start earlier.
            var number = server.StandardOutput.ReadLine();
            var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Two frames keep the run short should the context be made after all, so the test then
            // fails on the exit code.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "pasta-kitchen.dll"), "--data-dir", data.FullName, "--frames", "2" })
                info.ArgumentList.Add(arg);
            info.Environment["DISPLAY"] = ":" + number;
            info.Environment[variable] = value;
            using var game = Process.Start(info)!;
            // Both streams are read at the same time. A child that fills a pipe nobody reads would
            // block, and the other stream would never end.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = await game.StandardError.ReadToEndAsync();
            await stdout;
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await game.WaitForExitAsync(limit.Token);
            Assert.True(game.ExitCode == 3, $"exit {game.ExitCode}: {stderr}");
            Assert.Contains("cannot make the OpenGL 3.3 context", stderr);
            Assert.Contains("libgl1-mesa-dri", stderr);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
            data.Delete(recursive: true);
        }
    }
}
