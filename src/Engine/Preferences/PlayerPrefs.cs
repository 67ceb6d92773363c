namespace Lanternfolk.Engine.Preferences;

/// <summary>
/// The application's persistent preferences: one <see cref="PreferencesStore"/> in the persistent
/// data folder, opened on first use. Changes live in memory until <see cref="Save"/>.
/// Used from the main thread.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>File name of the store inside <see cref="Application.persistentDataPath"/>.</summary>
    public const string FileName = "prefs.sqlite";

    private static PreferencesStore? s_store;
    private static readonly object s_openLock = new();

    private static PreferencesStore Store
    {
        get
        {
            Threading.MainThread.Ensure("PlayerPrefs");
            var s = s_store;
            if (s is not null) return s;
            lock (s_openLock)
                return s_store ??= new PreferencesStore(Path.Combine(Application.persistentDataPath, FileName));
        }
    }

    public static int GetInt(string key) => Store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key) => Store.GetString(key);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes all changes to disk; when it returns they survive a crash.</summary>
    public static void Save() => Store.Save();

    /// <summary>Saves the store if it was opened; a run that never used preferences creates no file.</summary>
    internal static void SaveIfOpen()
    {
        lock (s_openLock)
        {
            try { s_store?.Save(); }
            catch (Microsoft.Data.Sqlite.SqliteException e) { EngineLog.Error("Preferences could not be saved: " + e.Message); }
        }
    }

    /// <summary>Saves and closes the open store, so the next use opens the one in the current data folder.</summary>
    internal static void Reopen()
    {
        lock (s_openLock)
        {
            var s = s_store;
            if (s is null) return;
            if (s.FilePath == Path.GetFullPath(Path.Combine(Application.persistentDataPath, FileName))) return;
            s.Save();
            s.Dispose();
            s_store = null;
        }
    }

    /// <summary>
    /// Closes the store (unsaved changes are dropped) so the next use opens it again from
    /// the current persistent data folder. For hosts that change the data folder and for tests.
    /// </summary>
    public static void Close()
    {
        lock (s_openLock)
        {
            s_store?.Dispose();
            s_store = null;
        }
    }
}
