/*
 * Checks how the desktop platform derives a country code from locale names, and that it refuses to
 * open anything but web addresses.
 */
namespace Brickvolley.Desktop.Tests;

public class DesktopPlatformTests
{
    /// <summary>
    /// A culture name wins over the LANG-style value; encoding and modifier are dropped, so
    /// "en_US.utf8@euro" gives "us", and "C" gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", null, "kr")]
    [InlineData("", "ja_JP.UTF-8", "jp")]
    [InlineData("", "en_US.utf8@euro", "us")]
    [InlineData("", "C", "")]
    [InlineData("", null, "")]
    [InlineData("zh-Hant-TW", null, "tw")]
    public void CountryIsTheLowerCaseRegionOfTheLocale(string culture, string? lang, string expected)
    {
        Assert.Equal(expected, DesktopPlatform.CountryOf(culture, lang));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url; rm -rf ~")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        Assert.False(new DesktopPlatform().OpenUrl(url), $"{url} should have been refused");
    }
}
