namespace Kovra.Engine.Services;

/// <summary>Small persistent key-value state (whole numbers, decimals, texts).</summary>
public interface IPrefs
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the values to storage.</summary>
    void Save();
}
