/*
 * Copies a live object and its children within a scene, in three passes that share one map from
 * each original to its copy. CopyTree builds the objects with shallow behaviour copies and fills
 * the map, RemapFields then redirects the behaviours' reference fields by reflection, and OnCloned
 * runs last. The order matters: a field may refer to an object copied later, so remapping needs
 * the full map.
 */
using System.Collections;
using System.Reflection;

namespace Lanebreaker.Engine;

/// <summary>Maps the objects and behaviours of a copied hierarchy to their copies.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so two originals that are equal by value still get separate
    /// copies.
    /// </summary>
    readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object, behaviour or transform of the original hierarchy, or the reference itself.</summary>
    public T Map<T>(T original) where T : class => _map.TryGetValue(original, out var copy) ? (T)copy : original;

    internal static SceneObject Clone(Scene scene, SceneObject original, SceneObject? parent)
    {
        var map = new CloneMap();
        SceneObject root;
        using (scene.Building())
        {
            root = CopyTree(scene, original, parent, map);
            foreach (var pair in map._map.ToArray())
                if (pair.Value is Behaviour copy) RemapFields(copy, map);
            // A separate loop, so each hook sees a hierarchy in which the fields of all copied
            // behaviours are already remapped.
            foreach (var pair in map._map.ToArray())
                if (pair.Value is Behaviour copy) copy.OnCloned(map);
        }
        return root;
    }

    static SceneObject CopyTree(Scene scene, SceneObject source, SceneObject? parent, CloneMap map)
    {
        var copy = scene.CreateObject(source.Name, parent);
        copy.TemplateName = source.TemplateName;
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        map._map[source] = copy;
        map._map[source.Transform] = copy.Transform;
        foreach (var b in source.Behaviours)
        {
            // CloneShallow is a memberwise copy: until RemapFields runs, its reference fields
            // still hold the original's objects and collections.
            var bc = b.CloneShallow();
            map._map[b] = bc;
            copy.AddBehaviour(bc);
        }
        foreach (var child in source.Children) CopyTree(scene, child, copy, map);
        return copy;
    }

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    static FieldInfo[] ReferenceFields(Type type)
    {
        // The cache is static, so all scenes share it, and a Dictionary does not allow a write
        // beside other access.
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // GetFields does not return the private fields of base types, so each level is read
            // with DeclaredOnly. The walk ends before Behaviour, whose own references CloneShallow
            // has reset.
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
            return FieldCache[type] = fields.ToArray();
        }
    }

    // References into the copied hierarchy are pointed at the copies; lists and arrays are copied (their items
    // remapped), so a copy never shares a collection with its original.
    static void RemapFields(Behaviour copy, CloneMap map)
    {
        foreach (var f in ReferenceFields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            // A value that is neither mapped, a List<> nor an array stays shared with the
            // original, as AudioPlayer's _clip does.
            if (map._map.TryGetValue(value, out var mapped)) { f.SetValue(copy, mapped); continue; }
            var ft = f.FieldType;
            if (value is IList source && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in source) list.Add(item != null && map._map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(copy, list);
            }
            else if (value is Array array)
            {
                var clone = (Array)array.Clone();
                for (int i = 0; i < clone.Length; i++)
                {
                    var item = clone.GetValue(i);
                    if (item != null && map._map.TryGetValue(item, out var m)) clone.SetValue(m, i);
                }
                f.SetValue(copy, clone);
            }
        }
    }
}
