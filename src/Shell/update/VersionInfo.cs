using System.Globalization;
using System.Text;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// A version record: the application and content versions a package or the content server
/// offers, the content versions with their download sizes and restart flags, and optional base
/// URLs. Its text form is one line "platform;appVersion;appShowVersion;versions;updateShowVersion;"
/// followed by optional key="value" lines.
/// </summary>
public sealed class VersionInfo
{
    public const string GAP_SHOW_VERSION = ".";

    private const string HostKey = "host";
    private const string VersionUrlKey = "versionURL";
    private const string ResUpdateUrlKey = "resUpdateURL";

    public string platform = "default";
    public int appVersion = 1;
    public string appShowVersion = "";
    public int resVersion = 1;
    public string updateShowVersion = "";
    public List<int> upVersions = new();
    public List<long> upVersionsSize = new();
    public List<int> upVersionsRestart = new();
    public bool initVersioned;
    public string host = "";
    public string versionURL = "";
    public string resUpdateURL = "";

    /// <summary>Reads the text form.</summary>
    /// <exception cref="FormatException">The first line has fewer than five fields or a number does not parse.</exception>
    public void SetData(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var fields = lines[0].Split(ResConst.FLG_GAP);
        if (fields.Length < 5)
            throw new FormatException($"version record has {fields.Length} fields in its first line, 5 are needed: {lines[0]}");

        platform = fields[0];
        appVersion = ParseInt(fields[1]);
        appShowVersion = fields[2];
        // The first occurrence of a version wins, as in AddVersionSize; a set keeps a long list linear.
        var listed = new HashSet<int>(upVersions);
        foreach (var entry in fields[3].Split(ResConst.VERSION_GAP))
        {
            var parts = entry.Split(ResConst.VERSION_SIZE_GAP);
            int version = ParseInt(parts[0]);
            long size = parts.Length > 1 ? ParseInt(parts[1]) : 0;
            int restart = parts.Length > 2 ? ParseInt(parts[2]) : 0;
            if (listed.Add(version))
            {
                upVersions.Add(version);
                upVersionsSize.Add(size);
                upVersionsRestart.Add(restart);
            }
            resVersion = version;
        }
        updateShowVersion = fields[4];

        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var kv = line.Split('=');
            if (kv.Length < 2) continue;
            string key = kv[0].Trim();
            if (key.Length == 0 || kv[1].Length == 0) continue;
            string value = kv[1].Trim().Trim('"');
            switch (key)
            {
                case HostKey: host = value; break;
                case VersionUrlKey: versionURL = value; break;
                case ResUpdateUrlKey: resUpdateURL = value; break;
            }
        }
    }

    /// <summary>Writes the text form that <see cref="SetData"/> reads.</summary>
    public string GetData()
    {
        var sb = new StringBuilder();
        sb.Append(platform).Append(ResConst.FLG_GAP)
          .Append(appVersion.ToString(CultureInfo.InvariantCulture)).Append(ResConst.FLG_GAP)
          .Append(appShowVersion).Append(ResConst.FLG_GAP);
        if (upVersions.Count == 0)
        {
            sb.Append(resVersion.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            for (int i = 0; i < upVersions.Count; i++)
            {
                if (i > 0) sb.Append(ResConst.VERSION_GAP);
                sb.Append(upVersions[i].ToString(CultureInfo.InvariantCulture)).Append(ResConst.VERSION_SIZE_GAP)
                  .Append(upVersionsSize[i].ToString(CultureInfo.InvariantCulture)).Append(ResConst.VERSION_SIZE_GAP)
                  .Append(upVersionsRestart[i].ToString(CultureInfo.InvariantCulture));
            }
        }
        sb.Append(ResConst.FLG_GAP).Append(updateShowVersion).Append(ResConst.FLG_GAP);
        AppendUrl(sb, HostKey, host);
        AppendUrl(sb, VersionUrlKey, versionURL);
        AppendUrl(sb, ResUpdateUrlKey, resUpdateURL);
        return sb.ToString();
    }

    /// <summary>Lists a content version with its size and restart flag; a version already listed keeps its first values.</summary>
    public void AddVersionSize(int resVersion, long size, int doRestart)
    {
        if (upVersions.Contains(resVersion)) return;
        upVersions.Add(resVersion);
        upVersionsSize.Add(size);
        upVersionsRestart.Add(doRestart);
    }

    /// <summary>Whether any listed version after <paramref name="curResVersion"/> needs an application restart.</summary>
    public bool IsCurResVersionDoRestart(int curResVersion)
    {
        int at = upVersions.IndexOf(curResVersion);
        if (at < 0) return false;
        for (int i = at + 1; i < upVersionsRestart.Count; i++)
            if (upVersionsRestart[i] > 0) return true;
        return false;
    }

    public void InitVersion()
    {
        appVersion = 1;
        resVersion = 1;
        appShowVersion = "1.0";
        updateShowVersion = "1.1.1";
        initVersioned = true;
    }

    /// <summary>A copy of the versions and lists; the URLs are not copied.</summary>
    public VersionInfo Clone() => new()
    {
        platform = platform,
        appVersion = appVersion,
        resVersion = resVersion,
        appShowVersion = appShowVersion,
        updateShowVersion = updateShowVersion,
        upVersions = new List<int>(upVersions),
        upVersionsSize = new List<long>(upVersionsSize),
        upVersionsRestart = new List<int>(upVersionsRestart),
    };

    public void ChangeUpdateVersion(VersionInfo last) => resVersion = last.resVersion + 1;
    public void ChangeAppVersion(VersionInfo last) => appVersion = last.appVersion + 1;
    public void RevertUpdateVersion(VersionInfo last) => resVersion = last.resVersion;
    public void RevertAppVersion(VersionInfo last) => appVersion = last.appVersion;

    /// <summary>Advances the displayed content version: the last number, or the one before it with a new application version.</summary>
    public void ChangeUpdateShowVersion(VersionInfo last, bool changeAppVersion)
    {
        var parts = last.updateShowVersion.Split(GAP_SHOW_VERSION);
        int at = changeAppVersion ? parts.Length - 2 : parts.Length - 1;
        if (at < 0) throw new FormatException("displayed content version has too few numbers: " + last.updateShowVersion);
        parts[at] = (ParseInt(parts[at]) + 1).ToString(CultureInfo.InvariantCulture);
        updateShowVersion = string.Join(GAP_SHOW_VERSION, parts);
    }

    public void ChangeAppShowVersion(VersionInfo last)
    {
        var parts = last.appShowVersion.Split(GAP_SHOW_VERSION);
        parts[^1] = (ParseInt(parts[^1]) + 1).ToString(CultureInfo.InvariantCulture);
        appShowVersion = string.Join(GAP_SHOW_VERSION, parts);
    }

    public void UpdateBaseUrl(string host, string versionURL, string resUpdateURL)
    {
        this.host = host ?? "";
        this.versionURL = versionURL ?? "";
        this.resUpdateURL = resUpdateURL ?? "";
    }

    public override string ToString() => GetData();

    private static void AppendUrl(StringBuilder sb, string key, string value)
    {
        if (value.Length > 0) sb.Append('\n').Append(key).Append("=\"").Append(value).Append('"');
    }

    private static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"\"{s}\" is not a 32-bit number");
}
