using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// The singletons recorded in one game, by type. Kept as a scene service so two games running side
/// by side never see each other's instances.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> _recorded = new();

    /// <summary>The registry of the scene, created on first use.</summary>
    public static SingletonRegistry Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var registry = scene.GetService<SingletonRegistry>();
        if (registry == null)
        {
            registry = new SingletonRegistry();
            scene.SetService(registry);
        }
        return registry;
    }

    /// <summary>The recorded instance of T, or null when none is recorded or it has been destroyed.</summary>
    internal T? Recorded<T>() where T : Component
    {
        if (!_recorded.TryGetValue(typeof(T), out var c)) return null;
        if (c.Node == null || c.Node.IsDestroyed)
        {
            _recorded.Remove(typeof(T));
            return null;
        }
        return (T)c;
    }

    internal void Record<T>(T instance) where T : Component => _recorded[typeof(T)] = instance;
}

/// <summary>
/// Base of the game's scene singletons: the instance is the scene's first active component of the
/// type, found on first access and remembered. It never creates one; the component must be placed in
/// the scene. A destroyed instance is looked up again at the next access.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    /// <summary>The scene's component of type T, or null when the scene has none (asked again next time).</summary>
    public static T? Instance(Scene scene)
    {
        var registry = SingletonRegistry.Of(scene);
        var recorded = registry.Recorded<T>();
        if (recorded != null) return recorded;
        var found = scene.FindComponent<T>();
        if (found != null) registry.Record(found);
        return found;
    }
}

/// <summary>
/// Base of the framework's scene singletons: like <see cref="MonoSingleton{T}"/>, but when the scene
/// has no component of the type one is created on a new node named "[@TypeName]".
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    /// <summary>The scene's component of type T, created when missing.</summary>
    public static T Instance(Scene scene)
    {
        var registry = SingletonRegistry.Of(scene);
        var recorded = registry.Recorded<T>();
        if (recorded != null) return recorded;
        var found = scene.FindComponentIncludingInactive<T>();
        if (found == null)
        {
            var node = scene.CreateNode("[@" + typeof(T).Name + "]");
            found = node.AddComponent<T>();
        }
        registry.Record(found);
        return found;
    }

    /// <summary>Short form of <see cref="Instance"/>.</summary>
    public static T I(Scene scene) => Instance(scene);
}

public static class SingletonSceneExtensions
{
    /// <summary>The scene's singleton component of type T, or null when the scene has none.</summary>
    public static T? Get<T>(this Scene scene) where T : MonoSingleton<T> => MonoSingleton<T>.Instance(scene);
}
