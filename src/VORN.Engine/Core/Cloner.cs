/*
 * Copies a scene tree in two passes that share one map from each source object to its copy.
 * CopyNode first walks the tree, parents before children, and makes the new objects and
 * components; Remap then redirects the fields of the cloned components through the map. The second
 * pass has to wait for the first, because a field may point at a node that is visited later.
 */
using System.Collections;
using System.Reflection;

namespace VORN.Engine.Core;

/// <summary>
/// Copies an object tree: each component is copied field by field, arrays and lists get their own copies, and every
/// reference to an object or a component inside the source tree is pointed at its copy. Other references are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject CloneTree(SceneObject original)
    {
        // Keys compare by identity, so a type that overrides Equals cannot make two components
        // share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root = CopyNode(original, map);
        foreach (object copy in map.Values)
            if (copy is Component component and not Transform) Remap(component, map);
        return root;
    }

    private static SceneObject CopyNode(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name);
        copy.CopyHeaderFrom(source);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (Component component in source.Components)
        {
            // The new object already has its Transform, mapped above. A component awaiting removal
            // gets no map entry either, so fields that refer to it keep pointing at the source's.
            if (component is Transform || component.PendingRemoval) continue;
            Component clone = component.CloneShallow();
            // The shallow clone still carries the source's owner and dispatch slots; with a copied
            // slot of 3, DispatchList.Add would ignore the clone and Remove would empty the
            // source's entry.
            clone.ResetAfterClone(copy);
            copy.AdoptClonedComponent(clone);
            map[component] = clone;
        }
        foreach (Transform child in source.Transform.Children)
        {
            SceneObject childCopy = CopyNode(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in FieldsOf(component.GetType()))
        {
            object? value = field.GetValue(component);
            switch (value)
            {
                case null:
                    continue;
                case SceneObject or Component:
                    if (map.TryGetValue(value, out object? mapped)) field.SetValue(component, mapped);
                    break;
                case Array array:
                    var arrayCopy = (Array)array.Clone();
                    // Replaces elements one level deep; an inner array or plain object stays
                    // shared with the source.
                    for (int i = 0; i < arrayCopy.Length; i++)
                        if (arrayCopy.GetValue(i) is { } item && map.TryGetValue(item, out object? m)) arrayCopy.SetValue(m, i);
                    field.SetValue(component, arrayCopy);
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetConstructor(Type.EmptyTypes) is not null:
                    var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (object? item in list) listCopy.Add(item is not null && map.TryGetValue(item, out object? mi) ? mi : item);
                    field.SetValue(component, listCopy);
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldCache.TryGetValue(type, out FieldInfo[]? fields)) return fields;
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields, so each level is read by
        // itself. Stopping at Behaviour and Component keeps owner and lifecycle state out of
        // remapping.
        for (Type? t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        fields = list.ToArray();
        FieldCache[type] = fields;
        return fields;
    }
}
