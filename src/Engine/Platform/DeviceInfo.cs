using System.Globalization;
using System.Reflection;

namespace Lanehold.Engine.Platform;

/// <summary>
/// The device language as a number of the platform's language list, where English is 10 and Russian 30 (the game's
/// language list uses the same numbers). The desktop knows only these two; any other language reads as English.
/// </summary>
public static class DeviceLanguage
{
    public const int English = 10;
    public const int Russian = 30;

    public static int FromCulture(CultureInfo uiCulture)
    {
        ArgumentNullException.ThrowIfNull(uiCulture);
        return uiCulture.TwoLetterISOLanguageName == "ru" ? Russian : English;
    }

    /// <summary>"en" or "ru", in any case.</summary>
    public static int Parse(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        return code.Trim().ToLowerInvariant() switch
        {
            "en" => English,
            "ru" => Russian,
            _ => throw new ArgumentException($"the language must be en or ru, not '{code}'", nameof(code)),
        };
    }
}

public static class AppVersion
{
    /// <summary>The assembly's informational version without its build metadata, else its version.</summary>
    public static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        string? info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly.GetName().Version?.ToString() ?? "0.0.0";
    }
}
