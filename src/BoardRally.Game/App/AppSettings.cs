using System.Diagnostics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.App;

/// <summary>Addresses the build is configured with.</summary>
public static class AppSettings
{
    // Placeholders until the game has its store page and privacy page; replace them in the release build.
    public const string STORE_PAGE_URL = "https://example.com/boardrally/";
    public const string PRIVACY_POLICY_URL = "https://example.com/boardrally/privacy";

    /// <summary>Opens an address in the player's browser, through the platform's opener when the world has one.</summary>
    public static void OpenUrl(World world, string url)
    {
        var opener = world.GetService<IUrlOpener>();
        if (opener is null)
        {
            world.Log.Info($"No browser to open {url}");
            return;
        }
        if (!opener.Open(url)) world.Log.Warn($"Could not open {url}");
    }
}

/// <summary>Opens web addresses outside the game.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>The desktop's own way: xdg-open, open or the shell, whichever the system has.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        // Only our own configured web addresses are ever opened; nothing from outside reaches here.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
