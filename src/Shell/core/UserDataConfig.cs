using System.Text;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// The user's settings: a small ordered key–value map kept in one file below the persistent data
/// folder and reachable from the scripts. Changes stay in memory until <see cref="Save"/>.
/// </summary>
public sealed class UserDataConfig
{
    /// <summary>The settings file, relative to the persistent data folder.</summary>
    public static readonly string dbPath = "/User/" + "Lanternfolk_".ToLowerInvariant() + "userdata.ini";

    private static UserDataConfig? s_instance;
    private static readonly object s_instanceLock = new();

    public static UserDataConfig instance => GetInstance();

    private readonly string? _root;
    private readonly string _relativePath;

    /// <summary>Entries from the file in file order, then new keys in the order first set.</summary>
    public OrderedDictionary<string, string> configDic { get; set; } = new(StringComparer.Ordinal);

    private UserDataConfig() : this(null, dbPath) { }

    /// <summary>A store over another file (tests); a null root means the persistent data folder.</summary>
    internal UserDataConfig(string? root, string relativePath)
    {
        _root = root;
        _relativePath = relativePath;
        Load();
    }

    public static UserDataConfig GetInstance()
    {
        if (s_instance is not null) return s_instance;
        lock (s_instanceLock) return s_instance ??= new UserDataConfig();
    }

    public void SetConfig(string key, string value) => configDic[key] = value;

    public string GetValue(string key) => configDic.TryGetValue(key, out string? v) ? v : "";

    /// <summary>
    /// Writes every entry as key ":" value joined by ",". The file is not truncated: a shorter
    /// text leaves the tail of an earlier save behind, which the stored length hides.
    /// </summary>
    public void Save()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in configDic)
        {
            if (text.Length > 0) text.Append(',');
            text.Append(key).Append(':').Append(value);
        }
        using IOStream? stream = Open();
        if (stream is null) return;
        stream.WriteString(text.ToString());
        stream.Flush();
        stream.Close();
    }

    private IOStream? Open() => _root is null
        ? IOStream.OpenStream(_relativePath, FileMode.OpenOrCreate)
        : IOStream.OpenStream(_root, _relativePath, FileMode.OpenOrCreate);

    private void Load()
    {
        string text;
        using (IOStream? stream = Open())
        {
            if (stream is null) return;
            try
            {
                text = stream.ReadString();
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // A damaged file must not take the settings screen or the start-up down with it.
                GLogger.LogError("UserDataConfig: cannot read {0}, starting without settings: {1}", stream.path, e.Message);
                return;
            }
            stream.Close();
        }
        if (text.Length == 0) return;
        foreach (string piece in text.Split(','))
        {
            string[] pair = piece.Split(':');
            if (pair.Length == 2) configDic.TryAdd(pair[0], pair[1]);
        }
    }
}
