using System.Reflection;

namespace GloopWorks.Engine;

/// <summary>
/// Copies an object and its children with their components. A component's fields that refer to objects or
/// components inside the template are pointed at their copies; references to anything outside stay as they are.
/// The fields to look at are found once per component type.
/// </summary>
internal sealed class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    private readonly World _world;
    // Template part to its copy. One map for every copy: it is emptied before the copy wakes (waking may copy again).
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public ObjectCopier(World world) => _world = world;

    /// <summary>The copy, not yet woken, with its references remapped.</summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent)
    {
        var copy = CopyTree(template, parent);
        foreach (var (from, to) in _map)
            if (from is Component && to is Component c) Remap(c);
        _map.Clear();
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, SceneObject? parent)
    {
        var o = _world.CreateObject(src.Name, parent);
        _map[src] = o;
        o.Tag = src.Tag;
        o.LocalPosition = src.LocalPosition;
        o.SetLocalEulerRaw(src.LocalEulerRaw);
        o.LocalScale = src.LocalScale;
        o.Active = src.Active;
        foreach (var c in src.ComponentList)
        {
            if (c.Removed) continue;
            var clone = c.CloneForCopy();
            _map[c] = clone;
            o.AddComponent(clone);
        }
        foreach (var child in src.ChildList) CopyTree(child, o);
        return o;
    }

    private void Remap(Component c)
    {
        foreach (var f in ReferenceFields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is SceneObject[] arr)
            {
                var copy = (SceneObject[])arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy[i] != null && _map.TryGetValue(copy[i], out var m)) copy[i] = (SceneObject)m;
                f.SetValue(c, copy);
            }
            else if (v != null && _map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
        }
    }

    /// <summary>The fields of a component type that hold an object, a component or an array of objects.</summary>
    private static FieldInfo[] ReferenceFields(Type type)
    {
        lock (RefFields)
        {
            if (RefFields.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) ||
                        f.FieldType == typeof(SceneObject[]))
                        list.Add(f);
            return RefFields[type] = list.ToArray();
        }
    }
}
