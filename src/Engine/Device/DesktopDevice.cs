using System.Diagnostics;
using System.Net.NetworkInformation;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Device;

/// <summary>The desktop's device services: the data folder, network reachability, the default browser and the clipboard.</summary>
public sealed class DesktopDevice : IDeviceServices
{
    readonly Action<string> _log;
    readonly Action<string>? _clipboard;

    /// <param name="clipboard">puts text on the window system's clipboard (the window backend's); none without a window</param>
    public DesktopDevice(string dataFolder, Action<string> log, Action<string>? clipboard = null)
    {
        DataFolder = dataFolder; _log = log; _clipboard = clipboard;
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

    /// <summary>Opens a web address in the browser. Only http and https addresses are opened, never a command or a file.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log($"link: not a web address, not opened: {url}");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            if (p == null) { _log($"link: no browser started for {uri.AbsoluteUri}"); return false; }
            _log($"link: opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e) { _log($"link: could not open {uri.AbsoluteUri}: {e.Message}"); return false; }
    }
}
