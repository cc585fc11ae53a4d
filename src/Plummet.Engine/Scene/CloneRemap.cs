using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plummet.Engine;

/// <summary>
/// After a copy is made, fields that pointed into the copied tree must point into the copy, as a scene editor's
/// duplicate does. Lists of scene objects and transforms are copied, never shared between copies; engine
/// components copy their other lists themselves when cloned. Field lists are cached per type.
/// </summary>
internal static class CloneRemap
{
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    public static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            switch (v)
            {
                case SceneObject or Transform or Component:
                    if (map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
                    break;
                case Array arr when IsRef(arr.GetType().GetElementType()!):
                    var na = (Array)arr.Clone();
                    for (var i = 0; i < na.Length; i++)
                        if (na.GetValue(i) is { } e && map.TryGetValue(e, out var me)) na.SetValue(me, i);
                    f.SetValue(c, na);
                    break;
                case List<SceneObject> objects:
                    f.SetValue(c, Copy(objects, map));
                    break;
                case List<Transform> transforms:
                    f.SetValue(c, Copy(transforms, map));
                    break;
            }
        }
    }

    private static List<T> Copy<T>(List<T> list, Dictionary<object, object> map) where T : class
    {
        var copy = new List<T>(list.Count);
        foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? (T)m : e!);
        return copy;
    }

    private static bool IsRef(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)
        || typeof(Component).IsAssignableFrom(t);

    // Every base up to Component is itself a component, so the annotation on Component keeps its fields as well.
    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Base types of a component below Component are components.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                                              | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (f.IsInitOnly && !ft.IsGenericType) continue;
                    if (IsRef(ft) || ft.IsArray && IsRef(ft.GetElementType()!) || ft == typeof(List<SceneObject>)
                            || ft == typeof(List<Transform>))
                        list.Add(f);
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)
                            && x.Assembly != typeof(Component).Assembly)
                        throw new NotSupportedException($"{x.Name}.{f.Name}: a copied behaviour may hold lists of "
                            + "scene objects or transforms only");
                }
            fs = list.ToArray();
            cache[t] = fs;
            return fs;
        }
    }
}
