namespace Ascent.Core;

/// <summary>A plain object made on first use of <see cref="Instance"/> and kept for the life of the process.</summary>
public abstract class SingletonTemplate<T> where T : SingletonTemplate<T>, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();
}
