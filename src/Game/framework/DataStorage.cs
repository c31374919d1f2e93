using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The storage facade over the preference store. With <c>isShare</c> true (every call of the game) the key is
/// the bare name; otherwise it is the active scene's name followed directly by the name. No state, no checks:
/// the store's own failures reach the caller.
/// </summary>
public static partial class DataStorage
{
    static string Key(string name, bool isShare) => isShare ? name : World.Current.SceneName + name;

    public static void SaveInt(string name, int value, bool isShare = true) => Prefs.SetInt(Key(name, isShare), value);

    public static int GetInt(string name, int startValue = 0, bool isShare = true) => Prefs.GetInt(Key(name, isShare), startValue);

    public static void SaveFloat(string name, float value, bool isShare = true) => Prefs.SetFloat(Key(name, isShare), value);

    public static float GetFloat(string name, float startValue = 0f, bool isShare = true) => Prefs.GetFloat(Key(name, isShare), startValue);

    public static void SaveString(string name, string value, bool isShare = true) => Prefs.SetString(Key(name, isShare), value);

    public static string? GetString(string name, string? startValue = null, bool isShare = true)
    {
        var key = Key(name, isShare);
        return Prefs.HasKey(key) ? Prefs.GetString(key, startValue ?? "") : startValue;
    }

    public static void DeleteData(string name, bool isShare = true) => Prefs.DeleteKey(Key(name, isShare));

    /// <summary>Shows the object when the int under preName + its name is exactly 1 (then calls action), else hides it.</summary>
    public static void SetActive(SceneObject gameObject, string preName, Action? action = null)
    {
        if (GetInt(preName + gameObject.Name, 0, true) != 1)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        action?.Invoke();
    }
}

public static partial class DataStorage
{
    /// <summary>The save-file store of the current world, in its data folder, made on first use.</summary>
    static SaveFileStore Files
    {
        get
        {
            var w = World.Current;
            var s = w.GetService<SaveFileStore>();
            if (s is null)
            {
                s = new SaveFileStore(w.DataFolder);
                w.SetService(s);
            }
            return s;
        }
    }

    public static void SaveData_File(string key, object value, bool isShare = true) => Files.Save(Key(key, isShare), value);

    public static object? GetData_File(string key, object? defaultValue, bool isShare = true) =>
        Files.Load(Key(key, isShare), defaultValue);

    public static void DeleteData_File(string key, bool isShare = true) => Files.Delete(Key(key, isShare));

    public static void SaveData_File<T>(string key, T value, bool isShare = true) => Files.Save(Key(key, isShare), value);

    public static T GetData_File<T>(string key, T defaultValue, bool isShare = true) => Files.Load(Key(key, isShare), defaultValue);
}
