/*
 * Checks the icon PNGs from two sources: the bytes AppIcon gives for the window, read in process,
 * and the files that a child run of the game writes with --make-icon. Both are decoded and then
 * judged by size, transparency and number of colours, not against a reference picture, so the
 * drawing may change within those limits. The child run needs a display; without one that test
 * returns early and counts as passed.
 */
using System.Diagnostics;
using Skyhauler.Backends;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Window;

/// <summary>The game's icon: the one built into the window, and the one the game draws of its truck for the desktop.</summary>
[Collection("Window")]
public sealed class IconTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("skyhauler-icon-").FullName;

    public IconTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static (int W, int H, Color32[] Px) Decode(byte[] png)
    {
        Assert.True(new RaylibPngCodec().TryDecode(png, out int w, out int h, out var px), "not a PNG");
        return (w, h, px);
    }

    /// <summary>A picture of the truck, not a square of colour: clear corners, an opaque middle, many colours.</summary>
    static void LooksLikeAnIcon((int W, int H, Color32[] Px) icon, int size)
    {
        Assert.Equal((size, size), (icon.W, icon.H));
        // The four corners by row-major index: for size 16 they are 0, 15, 240 and 255.
        foreach (int i in new[] { 0, size - 1, size * (size - 1), size * size - 1 }) Assert.Equal(0, icon.Px[i].A);
        int opaque = icon.Px.Count(c => c.A == 255);
        // Between an eighth and three quarters of the pixels must be fully opaque, for size 48
        // from 288 to 1728 of 2304. An empty picture and a filled square both fall outside.
        Assert.InRange(opaque, size * size / 8, size * size * 3 / 4);
        if (size >= 48) Assert.True(icon.Px.Where(c => c.A == 255).Distinct().Count() >= 40, "the icon has few colours");
    }

    [Fact]
    public void The_window_carries_the_packaged_icon_at_each_of_its_sizes()
    {
        var icons = AppIcon.ForWindow();
        Assert.Equal(AppIcon.WindowSizes.Length, icons.Count);
        // Icons and sizes are paired by index, so ForWindow has to keep the order of WindowSizes.
        for (int i = 0; i < icons.Count; i++) LooksLikeAnIcon(Decode(icons[i]), AppIcon.WindowSizes[i]);
    }

    [Fact]
    public async Task Make_icon_draws_the_truck_at_every_desktop_size()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("skipped: no DISPLAY (run the tests under xvfb-run to include the window tests)");
            return;
        }
        string dll = Path.Combine(AppContext.BaseDirectory, "Skyhauler.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--make-icon", _dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start, since a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw new TimeoutException("the icon took over two minutes"); }
        string output = await stdout;
        _out.WriteLine(output + await stderr);
        Assert.Equal(0, p.ExitCode);
        foreach (int size in AppIcon.Sizes)
        {
            string path = AppIcon.PathOf(_dir, size);
            Assert.Contains($"icon: {path}", output);
            LooksLikeAnIcon(Decode(File.ReadAllBytes(path)), size);
        }
    }
}
