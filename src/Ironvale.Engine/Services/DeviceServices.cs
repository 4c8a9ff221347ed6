using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Ironvale.Engine.Services;

/// <summary>
/// What the menus ask of the machine: network reachability, the local clock and culture, system memory, and
/// opening a web page. A world service; tests set their own.
/// </summary>
public interface IDeviceServices
{
    /// <summary>Whether a network is up. Answered from the machine's own interfaces, never by waiting on the network.</summary>
    bool InternetReachable { get; }
    /// <summary>The local date and time.</summary>
    DateTime LocalNow { get; }
    /// <summary>The player's culture (dates are shown in it).</summary>
    CultureInfo Culture { get; }
    /// <summary>Installed memory in megabytes.</summary>
    long SystemMemoryMegabytes { get; }
    /// <summary>Opens an https address in the system browser; false (nothing opened) for anything else.</summary>
    bool OpenUrl(string url);
}

/// <summary>The real machine.</summary>
public sealed class SystemDeviceServices : IDeviceServices
{
    readonly Log? _log;

    public SystemDeviceServices(Log? log = null) => _log = log;

    public bool InternetReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    // The wall clock is what the daily calendar is about; nothing in the simulation reads it.
#pragma warning disable RS0030
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
    public CultureInfo Culture => CultureInfo.CurrentCulture;
    public long SystemMemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    public bool OpenUrl(string url)
    {
        if (!IsSafeWebAddress(url))
        {
            _log?.Warning($"Not opening '{url}': only https addresses open in the browser.");
            return false;
        }
        // The address goes to the opener as one argument, never through a shell.
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", url } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { url } }
            : new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log?.Warning($"The browser could not be opened for '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute https address with a host, no user part and no characters an opener could read as options.</summary>
    public static bool IsSafeWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length > 0) return false;
        foreach (char c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return true;
    }
}

/// <summary>A machine set by hand: tests and headless runs (offline unless told otherwise, a fixed clock).</summary>
public sealed class FixedDeviceServices : IDeviceServices
{
    public bool InternetReachable { get; set; }
    public DateTime LocalNow { get; set; } = new(2027, 1, 1, 12, 0, 0);
    public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;
    public long SystemMemoryMegabytes { get; set; } = 8192;
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!SystemDeviceServices.IsSafeWebAddress(url)) return false;
        Opened.Add(url);
        return true;
    }
}

public static class DeviceServicesExtensions
{
    /// <summary>The world's device services (the real machine unless a host or test set others).</summary>
    public static IDeviceServices Device(this GameWorld world)
    {
        var d = world.GetService<IDeviceServices>();
        if (d == null) { d = new SystemDeviceServices(world.Log); world.SetService(d); }
        return d;
    }
}
