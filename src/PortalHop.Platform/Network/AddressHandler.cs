using System.ComponentModel;
using System.Diagnostics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Network;

/// <summary>
/// Opens a web address in the platform's handler (the desktop's browser). Only absolute http and
/// https addresses are opened; anything else is refused with a warning, so a stored address can
/// never start a program or open a file. Unless a run installs the browser, the handler only logs
/// the address: tests and headless runs open nothing.
/// </summary>
public abstract class AddressHandler : EngineSystem
{
    /// <summary>The handler of <paramref name="engine"/>; one that only logs is installed when there is none yet.</summary>
    public static AddressHandler Of(Engine engine) => engine.GetSystem<AddressHandler>() ?? engine.AddSystem(new LoggingAddressHandler());

    /// <summary>The address as an absolute http or https address, or null.</summary>
    public static Uri? WebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    public void Open(string address)
    {
        if (WebAddress(address) is not { } uri)
        {
            Log.Warning("Not a web address, not opened: '" + Log.Escape(address) + "'.");
            return;
        }
        Launch(uri);
    }

    protected abstract void Launch(Uri address);
}

/// <summary>Writes the address to the log and opens nothing.</summary>
public sealed class LoggingAddressHandler : AddressHandler
{
    protected override void Launch(Uri address) => Log.Info("Open address " + address.AbsoluteUri);
}

/// <summary>
/// The desktop's browser: the system's opener program (xdg-open, open; the shell on Windows) is
/// started with the address as its one argument, never through a command line that could be read
/// as more than that.
/// </summary>
public sealed class BrowserAddressHandler : AddressHandler
{
    protected override void Launch(Uri address)
    {
        string url = address.AbsoluteUri;
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            Log.Info("Open address " + url);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("The browser could not be started for " + url + ": " + e.Message);
        }
    }
}
