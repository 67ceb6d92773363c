/*
 * Answers two questions about the device for the rest of the program: which language its user
 * interface uses and whether it has a network connection. Each answer first looks at a static
 * override, which wins while it is set. Without one, the language is worked out from the current
 * UI culture on each read, while reachability is returned from a static field. The static fields
 * are read and written without a lock. A small hook also lets Configure reopen the preferences
 * once the data folders are set.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Lanternfolk.Engine.Platform;

public static partial class Application
{
    /// <summary>
    /// Null means no override. SystemLanguage.Unknown is a value like the others, so pinning it
    /// does force Unknown.
    /// </summary>
    private static SystemLanguage? s_languageOverride;
    private static NetworkReachability? s_reachabilityOverride;
    private static NetworkReachability s_reachability;
    private static long s_reachabilityCheckedAt = long.MinValue;
    /// <summary>
    /// Counted in Stopwatch ticks, the unit GetTimestamp returns, not in the 100-nanosecond ticks
    /// of TimeSpan.
    /// </summary>
    private static readonly long s_reachabilityRefreshTicks = Stopwatch.Frequency; // once a second at most

    /// <summary>The language of the user's interface, from the process's UI culture.</summary>
    public static SystemLanguage systemLanguage => s_languageOverride ?? SystemLanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>
    /// How the device reaches the network. A desktop has no carrier data: any working
    /// non-loopback interface counts as a local area network.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            // Returns before the clock is read, so a pinned value leaves the stored answer and its
            // time untouched.
            if (s_reachabilityOverride is { } forced) return forced;
            long now = Stopwatch.GetTimestamp();
            if (now - s_reachabilityCheckedAt >= s_reachabilityRefreshTicks)
            {
                s_reachability = ProbeReachability();
                s_reachabilityCheckedAt = now;
            }
            return s_reachability;
        }
    }

    /// <summary>Pins <see cref="systemLanguage"/> (headless hosts, tests); null returns to the device's language.</summary>
    public static void OverrideSystemLanguage(SystemLanguage? language) => s_languageOverride = language;

    /// <summary>Pins <see cref="internetReachability"/> (headless hosts, tests); null returns to probing.</summary>
    public static void OverrideInternetReachability(NetworkReachability? reachability) => s_reachabilityOverride = reachability;

    /// <summary>
    /// Configure calls this last, when persistentDataPath already gives the new folder and that
    /// folder exists.
    /// </summary>
    private static void OnDataFolderConfigured() => PlayerPrefs.Reopen();

    internal static SystemLanguage SystemLanguageOf(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return SystemLanguage.Unknown;
        string name = culture.Name;
        // Chinese is settled apart from the switch because its two-letter code alone cannot tell
        // the scripts apart; the full culture name is needed.
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            // The script or the region can mark traditional Chinese: "zh-Hant" matches by script,
            // while "zh-TW" names no script and matches by its ending.
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            // Bare "zh" says nothing of the script and stays plain Chinese; "zh-CN" and "zh-Hans"
            // become ChineseSimplified.
            return name == "zh" ? SystemLanguage.Chinese : SystemLanguage.ChineseSimplified;
        }
        // Only the language part counts here, so "pt-BR" and "pt-PT" both give Portuguese. A
        // language without an entry, such as "hi", gives Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "hr" or "sr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// Judges by the state of the local interfaces and sends no traffic, so a network with no way
    /// out to the internet still counts as reachable.
    /// </summary>
    private static NetworkReachability ProbeReachability()
    {
        // A failed interface query is swallowed and ends as NotReachable, so the caller sees no
        // NetworkInformationException.
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                // Tunnels are passed over as well as loopback, so an interface of type Tunnel does
                // not count by itself.
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }
}
