using System.Reflection;

namespace Varnok.Platform;

/// <summary>
/// A piece of content (scenes, templates, sprites) that registers itself at start. Every
/// non-abstract implementation with a parameterless constructor in the platform and game
/// assemblies is found and run once, lowest <see cref="order"/> first.
/// </summary>
public interface IContentModule
{
    int order => 0;
    void Register();
}

public static class ContentModules
{
    static readonly HashSet<Type> done = new();

    /// <summary>Runs every module of the given assemblies not yet run in this process.</summary>
    public static void RegisterAll(params Assembly[] assemblies)
    {
        var types = assemblies.Distinct()
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(IContentModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Where(t => !done.Contains(t))
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.order).ThenBy(m => m.GetType().FullName, StringComparer.Ordinal)
            .ToList();
        foreach (var m in types)
        {
            done.Add(m.GetType());
            m.Register();
        }
    }
}
