/*
 * Logs an error for each type that a component's class declares as needed and its object lacks:
 * Check walks a finished object's components, Of supplies the declared types from a cache used
 * under a lock, and Origin names the template or object for the message.
 */
using System.Reflection;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Core;

/// <summary>Checks the <see cref="RequireComponentAttribute"/> declarations of the components of a finished object.</summary>
internal static class RequiredComponents
{
    private static readonly Dictionary<Type, Type[]> ByType = new();

    public static void Check(SceneObject built)
    {
        foreach (Component component in built.Components)
        {
            foreach (Type required in Of(component.GetType()))
            {
                // An instance of a subclass satisfies the need; a component already marked for
                // removal does not.
                if (built.Components.Any(c => required.IsInstanceOfType(c) && !c.PendingRemoval)) continue;
                Log.Error($"{Origin(built)}: {component.GetType().Name} on '{built.Name}' needs a {required.Name} on the same object, and it has none.");
            }
        }
    }

    private static Type[] Of(Type type)
    {
        lock (ByType)
        {
            if (!ByType.TryGetValue(type, out Type[]? required))
            {
                // Declarations on base classes count too, and Distinct keeps a type named twice
                // from being reported twice.
                required = type.GetCustomAttributes<RequireComponentAttribute>(inherit: true).SelectMany(a => a.Required).Distinct().ToArray();
                ByType[type] = required;
            }
            return required;
        }
    }

    /// <summary>The template the object was built from (its own or its nearest ancestor's), else the object itself.</summary>
    private static string Origin(SceneObject built)
    {
        for (Transform? t = built.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.TemplateName is { } template) return $"Template '{template}'";
        return $"Object '{built.Name}'";
    }
}
