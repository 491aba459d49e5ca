namespace MindMint.Game;

/// <summary>A lazily created single instance of <typeparamref name="T"/>, made under a lock on first use.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object syslock = new();

    public static T instance
    {
        get
        {
            if (_instance == null)
            {
                lock (syslock)
                {
                    _instance ??= new T();
                }
            }
            return _instance;
        }
    }
}
