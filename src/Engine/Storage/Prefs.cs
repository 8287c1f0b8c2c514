/*
 * Forwards static calls to the PreferenceStore registered as a service on World.Current, so the
 * same key can hold different values in different worlds. The setters and DeleteKey save at once;
 * this costs little when nothing changed, because the store then skips the write. The result of
 * Save is dropped here.
 */
namespace EntryTeam.Engine;

/// <summary>
/// The current world's preference store. A world without one gets an in-memory store on first use
/// (tests, bots), so game code never has to guard.
/// </summary>
public static class Prefs
{
    public static PreferenceStore Store
    {
        get
        {
            var w = World.Current;
            var s = w.GetService<PreferenceStore>();
            if (s != null) return s;
            // Process id and world hash go into the name to keep worlds and processes running side
            // by side in separate files.
            var path = Path.Combine(Path.GetTempPath(), "entryteam-prefs", $"{w.Name}-{Environment.ProcessId}-{w.GetHashCode()}.json");
            s = new PreferenceStore(path, msg => w.Log.Write(LogLevel.Warning, msg));
            // Registering the store lets later calls find it instead of loading the file again.
            w.SetService(s);
            return s;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) { Store.SetInt(key, value); Store.Save(); }
    public static void SetFloat(string key, float value) { Store.SetFloat(key, value); Store.Save(); }
    public static void SetString(string key, string value) { Store.SetString(key, value); Store.Save(); }
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) { Store.DeleteKey(key); Store.Save(); }
    public static void Save() => Store.Save();
}
