namespace Wraithwatch.Content;

using System.Reflection;

/// <summary>Marks a static class whose static Register() adds scenes, templates or models to the asset store.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentAttribute : Attribute { }

/// <summary>Registers every piece of authored content once per process.</summary>
public static class Content
{
    private static bool registered;

    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;
        var types = typeof(Content).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<ContentAttribute>() != null)
            // By class name, not full name: moving a class to another folder must not change the order.
            .OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in types)
        {
            var m = t.GetMethod("Register", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"content class {t.Name} has no static Register()");
            m.Invoke(null, null);
        }
    }
}
