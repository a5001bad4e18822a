using System.Diagnostics;
using System.Reflection;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.App;

/// <summary>Addresses the build is configured with.</summary>
public static class AppSettings
{
    /// <summary>
    /// The game's store page the build was given (empty when none was): without one the game neither asks for a
    /// rating nor offers to open a page to update from.
    /// </summary>
    public static string StorePageUrl { get; set; } = ConfiguredUrl("StorePageUrl");

    /// <summary>
    /// The privacy policy's web address the build was given (empty when none was): the game always shows the
    /// policy itself and offers the address only when there is a real one.
    /// </summary>
    public static string PrivacyPolicyUrl { get; set; } = ConfiguredUrl("PrivacyPolicyUrl");

    private static string ConfiguredUrl(string key)
    {
        var value = typeof(AppSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
        return Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? uri.AbsoluteUri : "";
    }

    /// <summary>Opens an address in the player's browser, through the platform's opener when the world has one; false when it could not.</summary>
    public static bool OpenUrl(World world, string url)
    {
        var opener = world.GetService<IUrlOpener>();
        if (opener is null)
        {
            world.Log.Info($"No browser to open {url}");
            return false;
        }
        if (opener.Open(url)) return true;
        world.Log.Warn($"Could not open {url}");
        return false;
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
