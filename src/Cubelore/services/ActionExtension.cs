namespace Cubelore.Services;

public static class ActionExtension
{
    /// <summary>Invokes the callback when it is set; nothing when it is not.</summary>
    public static void Execute(this Action? action) => action?.Invoke();

    /// <summary>Invokes the callback with the argument when it is set; nothing when it is not.</summary>
    public static void Execute<T>(this Action<T>? action, T arg) => action?.Invoke(arg);
}
