/*
 * Passes each call to the preference store of the current runtime, looked up afresh every time, so
 * no value is held here and a change of runtime changes the store.
 */
namespace Kovra.Engine;

/// <summary>The current world's key-value preferences.</summary>
public static class PlayerPrefs
{
    private static Services.IPrefs P => EngineRuntime.Current.Prefs;

    public static bool HasKey(string key) => P.HasKey(key);
    /// <summary>
    /// The default is handed to the store, which decides when it applies.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
