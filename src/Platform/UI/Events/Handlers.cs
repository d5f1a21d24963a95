namespace Velk.Platform.UI;

/// <summary>Handler lists that hold a handler once however often it is added, and survive one that throws.</summary>
internal static class Handlers
{
    public static void Add<T>(ref T? list, T? handler) where T : Delegate =>
        list = (T?)Delegate.Combine(Delegate.Remove(list, handler), handler);

    public static void Raise(Action? list) => Host.RaiseGuarded(list, "a UI handler");

    public static void Raise<T>(Action<T>? list, T argument)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(list))
        {
            try
            {
                handler(argument);
            }
            catch (Exception error)
            {
                Log.Error("[UI] A handler failed", error);
            }
        }
    }
}
