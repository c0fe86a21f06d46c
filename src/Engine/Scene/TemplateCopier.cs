/*
 * Builds a live copy of a template tree in steps whose order matters. CopyHierarchy first makes
 * the objects and components and records each source with its copy in a map. Fields are then
 * copied, with references swapped through that map, and after that the OnCopiedFrom hooks run.
 * Parenting comes next, and World.ObjectTreeCreated ends the work by clearing the template flags
 * and creating the components that are due.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace ArView.Engine;

/// <summary>Marks a component field that a template copy leaves at the value the constructor gives.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Copies a template hierarchy. Every component is made afresh and its fields are copied: plain values and
/// texts as they are, references to objects and components inside the template as references to their
/// copies, other engine objects (assets, outside objects) as the same reference, and arrays and lists of
/// those as new collections. Fields of other reference types (locks, threads, events, caches) keep the
/// fresh value the constructor gives, so copies never share working state with their template.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// DeclaredOnly goes with the walk in FieldsOf: reflection does not return a base class's
    /// private fields from a derived type, so each class is asked for its own.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> copiedFields = new();

    public static SceneObject Copy(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        if (template.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyHierarchy(template, map, asTemplate: false);
        root.Name = template.Name + "(Clone)";

        // Runs once the whole tree exists, so a field may refer to a component that comes later in
        // the hierarchy. Transforms are left out: CopyLocalFrom has set their values, and copying
        // their parent field could tie the copy to the template's parent.
        foreach (var (source, target) in map.ToArray())
            if (source is Component from && target is Component to && from is not Transform)
                CopyFields(from, to, map);
        // A second pass, so a hook that follows a reference to another copy finds its fields
        // already filled in.
        foreach (var (source, target) in map.ToArray())
            if (source is Component from && target is Component to && from is not Transform)
                to.OnCopiedFrom(from, o => Remap(o, map));

        if (parent is not null)
        {
            // The copy has no parent yet, so its world values equal the template's local ones. A
            // template with local position (1,0,0) stays at world (1,0,0) here; the other branch
            // puts it at (1,0,0) relative to the parent.
            if (worldPositionStays)
            {
                root.Transform.SetParent(parent, true);
            }
            else
            {
                var local = root.Transform;
                var (p, r, s) = (local.LocalPosition, local.LocalRotation, local.LocalScale);
                local.SetParent(parent, false);
                local.LocalPosition = p;
                local.LocalRotation = r;
                local.LocalScale = s;
            }
        }
        // Comes after parenting because activity depends on the parent: under an inactive one, no
        // component is created yet.
        Runtime.World.ObjectTreeCreated(root);
        return root;
    }

    private static SceneObject CopyHierarchy(SceneObject source, Dictionary<object, object> map, bool asTemplate)
    {
        var copy = asTemplate ? SceneObject.CreateTemplate(source.Name) : new SceneObject(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.HideFlags = source.HideFlags;
        copy.activeSelfRaw = source.ActiveSelf;
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.components)
        {
            // The new object brings its own Transform. A destroyed component gets no map entry, so
            // a field that refers to it keeps the old reference.
            if (component is Transform || component.IsDestroyed) continue;
            var fresh = (Component)Activator.CreateInstance(component.GetType())!;
            fresh.SetEnabledSilently(component.Enabled);
            copy.Attach(fresh);
            map[component] = fresh;
        }
        foreach (var child in source.Transform.children)
        {
            if (child.IsDestroyed) continue;
            // Descendants are built as templates at every depth; MarkLive clears the flag later.
            var childCopy = CopyHierarchy(child.SceneObject, map, asTemplate: true);
            childCopy.Transform.SetParentDuringCopy(copy.Transform);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            if (TryCopyValue(value, field.FieldType, map, out var copied))
                field.SetValue(to, copied);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) =>
        copiedFields.GetOrAdd(type, t =>
        {
            var list = new List<FieldInfo>();
            // Stops before Component and EngineObject, so lifecycle state such as created and
            // started is not taken from the template.
            for (var c = t; c is not null && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
                foreach (var f in c.GetFields(Fields))
                    if (!f.IsInitOnly && !f.IsDefined(typeof(NotCopiedAttribute)) && IsCopyable(f.FieldType))
                        list.Add(f);
            return list.ToArray();
        });

    private static bool IsCopyable(Type type)
    {
        // A struct qualifies whatever it holds; TryCopyValue takes it whole, without remapping
        // references inside it.
        if (type.IsValueType || type == typeof(string)) return !typeof(Delegate).IsAssignableFrom(type);
        if (typeof(EngineObject).IsAssignableFrom(type)) return true;
        if (type.IsArray) return IsCopyable(type.GetElementType()!) && !type.GetElementType()!.IsArray;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return IsCopyable(type.GetGenericArguments()[0]);
        return false;
    }

    private static bool TryCopyValue(object? value, Type type, Dictionary<object, object> map, out object? copied)
    {
        copied = null;
        // Null counts as a value and overwrites the default that the constructor gave.
        if (value is null) return true;
        if (type.IsValueType || value is string) { copied = value; return true; }
        if (value is EngineObject) { copied = Remap(value, map); return true; }
        if (value is Array array)
        {
            var result = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i), map), i);
            copied = result;
            return true;
        }
        if (value is IList list)
        {
            var result = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) result.Add(Remap(item, map));
            copied = result;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whatever is not in the map, such as an asset or an outside object, comes back unchanged.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out var mapped) ? mapped : value;
}
