using System.Globalization;
using System.Numerics;
using Sablecove.Engine;

namespace Game.Utils;

/// <summary>
/// Typed access to the engine's persisted key-value store. Booleans, arrays, vectors and quaternions are spread
/// over plain entries: bool under key + "Bool" ("True"/"False"); arrays as key + suffix + index per element and the
/// count under key + suffix, written last; vectors and quaternions as key + "__v2X", "__v3Y", "__qW" and so on.
/// Writes reach the disk at the engine's next save or at <see cref="ForceSave"/>. Main thread only.
/// </summary>
public class LocalData
{
    public const string BGM_VOLUME__ = "BGM_VOLUME__";
    public const string SOUND_VOLUME__ = "SOUND_VOLUME__";

    private const string IntArray = "IntArray";
    private const string FloatArray = "FloatArray";
    private const string StringArray = "StringArray";

    private static KeyValueStore Store => EngineHost.Current.Store;

    /// <summary>Deletes the one entry <paramref name="key"/> (suffixed entries of composite values stay), or everything when null.</summary>
    public static void Clear(string? key = null)
    {
        if (key is null)
        {
            Store.DeleteAll();
        }
        else
        {
            Store.DeleteKey(key);
        }
    }

    public static void SetBool(string key, bool value) => Store.SetString(Key(key, "Bool"), value ? "True" : "False");

    /// <summary>The bool under key + "Bool"; false when missing or not a boolean text.</summary>
    public static bool GetBool(string key) => bool.TryParse(Store.GetString(Key(key, "Bool"), string.Empty), out bool value) && value;

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>The stored string, or <paramref name="defaultValue"/> (null unless given) when the key is missing.</summary>
    public static string? GetString(string key, string? defaultValue = null) => Store.GetString(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetIntArray(string key, int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var store = Store;
        for (int i = 0; i < value.Length; i++)
        {
            store.SetInt(ElementKey(key, IntArray, i), value[i]);
        }
        store.SetInt(Key(key, IntArray), value.Length);
    }

    public static int[] GetIntArray(string key)
    {
        var store = Store;
        var result = new int[Count(store, key, IntArray)];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = store.GetInt(ElementKey(key, IntArray, i));
        }
        return result;
    }

    public static void SetFloatArray(string key, float[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var store = Store;
        for (int i = 0; i < value.Length; i++)
        {
            store.SetFloat(ElementKey(key, FloatArray, i), value[i]);
        }
        store.SetInt(Key(key, FloatArray), value.Length);
    }

    public static float[] GetFloatArray(string key)
    {
        var store = Store;
        var result = new float[Count(store, key, FloatArray)];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = store.GetFloat(ElementKey(key, FloatArray, i));
        }
        return result;
    }

    /// <summary>Writes the elements, then the count; a null element fails before anything is written.</summary>
    public static void SetStringArray(string key, string[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Array.IndexOf(value, null) is int nullAt and >= 0)
        {
            throw new ArgumentException($"element {nullAt} is null", nameof(value));
        }
        var store = Store;
        for (int i = 0; i < value.Length; i++)
        {
            store.SetString(ElementKey(key, StringArray, i), value[i]);
        }
        store.SetInt(Key(key, StringArray), value.Length);
    }

    /// <summary>The stored strings; a missing element reads as the empty string.</summary>
    public static string[] GetStringArray(string key)
    {
        var store = Store;
        var result = new string[Count(store, key, StringArray)];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = store.GetString(ElementKey(key, StringArray, i), string.Empty)!;
        }
        return result;
    }

    public static void SetVector2(string key, Vector2 value)
    {
        var store = Store;
        store.SetFloat(Key(key, "__v2X"), value.X);
        store.SetFloat(Key(key, "__v2Y"), value.Y);
    }

    public static Vector2 GetVector2(string key)
    {
        var store = Store;
        return new Vector2(store.GetFloat(Key(key, "__v2X")), store.GetFloat(Key(key, "__v2Y")));
    }

    public static void SetVector3(string key, Vector3 value)
    {
        var store = Store;
        store.SetFloat(Key(key, "__v3X"), value.X);
        store.SetFloat(Key(key, "__v3Y"), value.Y);
        store.SetFloat(Key(key, "__v3Z"), value.Z);
    }

    public static Vector3 GetVector3(string key)
    {
        var store = Store;
        return new Vector3(store.GetFloat(Key(key, "__v3X")), store.GetFloat(Key(key, "__v3Y")), store.GetFloat(Key(key, "__v3Z")));
    }

    public static void SetQuaternion(string key, Quaternion value)
    {
        var store = Store;
        store.SetFloat(Key(key, "__qX"), value.X);
        store.SetFloat(Key(key, "__qY"), value.Y);
        store.SetFloat(Key(key, "__qZ"), value.Z);
        store.SetFloat(Key(key, "__qW"), value.W);
    }

    /// <summary>The stored quaternion; a missing one is all zeros, not the identity.</summary>
    public static Quaternion GetQuaternion(string key)
    {
        var store = Store;
        return new Quaternion(store.GetFloat(Key(key, "__qX")), store.GetFloat(Key(key, "__qY")), store.GetFloat(Key(key, "__qZ")), store.GetFloat(Key(key, "__qW")));
    }

    /// <summary>Writes the store to disk now.</summary>
    public static void ForceSave() => Store.Save();

    private static int Count(KeyValueStore store, string key, string suffix)
    {
        int count = store.GetInt(Key(key, suffix));
        return count >= 0
            ? count
            : throw new InvalidDataException($"stored count under '{Key(key, suffix)}' is negative ({count}): no array of that length can be made");
    }

    private static string Key(string key, string suffix)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key + suffix;
    }

    private static string ElementKey(string key, string suffix, int index)
    {
        ArgumentNullException.ThrowIfNull(key);
        return string.Create(CultureInfo.InvariantCulture, $"{key}{suffix}{index}");
    }
}
