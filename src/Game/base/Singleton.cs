namespace Game.Base;

/// <summary>A plain single-instance base: the instance is made by <typeparamref name="T"/>'s parameterless constructor on the first read of <see cref="Instance"/>.</summary>
public abstract class Singleton<T> where T : class, new()
{
    protected Singleton()
    {
    }

    public static T Instance => _singleton._instance;

    private static class _singleton
    {
        internal static readonly T _instance;

        // An explicit static constructor makes the holder initialise on first use, not earlier.
        static _singleton()
        {
            _instance = new T();
        }
    }
}
