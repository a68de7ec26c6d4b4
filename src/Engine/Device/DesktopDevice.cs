using System.Diagnostics;
using System.Net.NetworkInformation;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Device;

/// <summary>The desktop's device services: the data folder, network reachability, the default browser and the clipboard.</summary>
public sealed class DesktopDevice : IDeviceServices
{
    readonly Action<string> _log;
    readonly Action<string>? _clipboard;
    readonly Func<ProcessStartInfo, bool> _start;
    readonly RecentOpens _recent;

    /// <param name="clipboard">puts text on the window system's clipboard (the window backend's); none without a window</param>
    /// <param name="start">starts the browser's process, false when none started (tests replace it)</param>
    /// <param name="time">the clock the repeats of an address are timed on (tests replace it)</param>
    public DesktopDevice(string dataFolder, Action<string> log, Action<string>? clipboard = null,
        Func<ProcessStartInfo, bool>? start = null, TimeProvider? time = null)
    {
        DataFolder = dataFolder; _log = log; _clipboard = clipboard;
        _start = start ?? StartProcess;
        _recent = new RecentOpens(time ?? TimeProvider.System);
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    public void SetClipboardText(string text)
    {
        if (_clipboard == null) { _log("clipboard: no window to copy to"); return; }
        try { _clipboard(text); _log($"clipboard: copied {text}"); }
        catch (Exception e) { _log($"clipboard: could not copy: {e.Message}"); }
    }

    public string DataFolder { get; }

    /// <summary>Whether any network interface other than loopback is up; cheap, never blocks the frame.</summary>
    public bool InternetReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch { return false; }
        }
    }

    /// <summary>
    /// Opens a web address in the browser. Only http and https addresses are opened, never a command or a file.
    /// An address opened less than <see cref="RecentOpens.Window"/> ago is not opened again: the answer is the one
    /// that open gave, so a button pressed over and over starts one browser, not one each press.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log($"link: not a web address, not opened: {url}");
            return false;
        }
        if (_recent.Answer(uri.AbsoluteUri) is bool recent)
        {
            _log($"link: {uri.AbsoluteUri} was asked for again within {RecentOpens.Window.TotalSeconds:0} s; not started again");
            return recent;
        }
        bool opened = Open(uri);
        _recent.Remember(uri.AbsoluteUri, opened);
        return opened;
    }

    bool Open(Uri uri)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            if (!_start(psi)) { _log($"link: no browser started for {uri.AbsoluteUri}"); return false; }
            _log($"link: opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e) { _log($"link: could not open {uri.AbsoluteUri}: {e.Message}"); return false; }
    }
}

/// <summary>
/// What opening each address answered, for <see cref="Window"/> after the open: a repeat inside it gets the same
/// answer without a second browser. Safe on any thread.
/// </summary>
public sealed class RecentOpens(TimeProvider time)
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(2);
    readonly Dictionary<string, (long At, bool Opened)> _opens = new(StringComparer.Ordinal);

    /// <returns>the answer of an open of <paramref name="address"/> less than <see cref="Window"/> ago, else null</returns>
    public bool? Answer(string address)
    {
        lock (_opens)
        {
            if (!_opens.TryGetValue(address, out var last)) return null;
            if (time.GetElapsedTime(last.At) < Window) return last.Opened;
            _opens.Remove(address);
            return null;
        }
    }

    public void Remember(string address, bool opened)
    {
        lock (_opens)
        {
            long now = time.GetTimestamp();
            // Forget the addresses whose window has passed, so the table stays as small as the last two seconds.
            foreach (var (a, o) in _opens.ToArray()) if (time.GetElapsedTime(o.At, now) >= Window) _opens.Remove(a);
            _opens[address] = (now, opened);
        }
    }
}
