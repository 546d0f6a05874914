/*
 * Checks that Platform.SystemLanguage takes its two-letter code from the LANG variable, falls back
 * to the culture for C and POSIX, and yields to an explicit LanguageSetting.
 */
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("ko_KR.UTF-8", "ko")]
    [InlineData("ja_JP:en_US", "ja")]
    [InlineData("en_GB@euro", "en")]
    [InlineData("C.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    public void System_language_comes_from_the_environment_unless_it_names_none(string lang, string? expected)
    {
        // Environment variables and LanguageSetting belong to the whole process, so the finally
        // block puts both back; a saved null removes the variable again.
        var saved = new[] { "LANGUAGE", "LC_ALL", "LANG" }.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        var setting = Platform.LanguageSetting;
        try
        {
            Platform.LanguageSetting = null;
            Environment.SetEnvironmentVariable("LANGUAGE", null);
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LANG", lang);
            var got = Platform.SystemLanguage;
            // The culture differs between machines, so only the form of the fallback is checked.
            if (expected != null) Assert.Equal(expected, got);
            else Assert.True(got.Length == 2 && got != "c", $"'{lang}' should fall back to the culture's language, got '{got}'");

            Platform.LanguageSetting = "ko";
            Assert.Equal("ko", Platform.SystemLanguage);
        }
        finally
        {
            Platform.LanguageSetting = setting;
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        }
    }
}
