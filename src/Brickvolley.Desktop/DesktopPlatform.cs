/*
 * Hands web addresses to the system's default handler and reads the local date and a country code
 * from the process's settings. CountryOf tries the culture name, then each POSIX locale in turn,
 * and RegionPart cuts the region out of each. Failure comes back as a value: false for an address
 * that was not opened, an empty string for no country.
 */
using System.Diagnostics;
using System.Globalization;
using Brickvolley.Engine;

namespace Brickvolley.Desktop;

/// <summary>The operating system as the game sees it on a desktop.</summary>
public sealed class DesktopPlatform : IPlatform
{
    public bool OpenUrl(string url)
    {
        // Only web addresses, and never through a shell: the address is one argument, not a command line.
        if (!HeadlessPlatform.IsWebAddress(url)) return false;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            // Under shell execution Process.Start may return null when an already running program
            // takes the address, so null means failure only for xdg-open.
            return p != null || psi.UseShellExecute;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"could not open {url}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// LC_ALL goes before LANG because the first locale with a region wins.
    /// </summary>
    public string Country => CountryOf(CultureInfo.CurrentCulture.Name, Environment.GetEnvironmentVariable("LC_ALL"),
        Environment.GetEnvironmentVariable("LANG"));

    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The two-letter country of a culture name ("ko-KR") or a POSIX locale ("ja_JP.UTF-8"), lower case.</summary>
    public static string CountryOf(string? cultureName, params string?[] posixLocales)
    {
        var fromCulture = RegionPart(cultureName, '-');
        if (fromCulture.Length == 2) return fromCulture;
        foreach (var l in posixLocales)
        {
            var r = RegionPart(l, '_');
            if (r.Length == 2) return r;
        }
        return "";
    }

    private static string RegionPart(string? name, char sep)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var s = name;
        // Without this cut, "ja_JP.UTF-8" would leave "JP.UTF-8", which is not two letters.
        var cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        var parts = s.Split(sep);
        // Stops before index 0 so a language never passes for a region: "zh-Hant-TW" gives "tw",
        // "ko" gives "".
        for (var i = parts.Length - 1; i >= 1; i--)
        {
            var p = parts[i];
            if (p.Length == 2 && char.IsAsciiLetter(p[0]) && char.IsAsciiLetter(p[1])) return p.ToLowerInvariant();
        }
        return "";
    }
}
