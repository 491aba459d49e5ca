namespace MindMint.Game;

/// <summary>A lazily created single instance of <typeparamref name="T"/> per services context, made under a lock on
/// first use.</summary>
public class Singleton<T> where T : class, new()
{
    public static T instance => GameServices.Current.Single<T>();
}
