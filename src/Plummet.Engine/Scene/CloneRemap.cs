using System.Collections;
using System.Reflection;

namespace Plummet.Engine;

/// <summary>
/// After a copy is made, fields that pointed into the copied tree must point into the copy, as a scene editor's
/// duplicate does. Lists are never shared between copies. Field lists are cached per type.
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
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var ml) ? ml : e);
                    f.SetValue(c, nl);
                    break;
            }
        }
    }

    private static bool IsRef(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (f.IsInitOnly && !ft.IsGenericType) continue;
                    if (IsRef(ft) || ft.IsArray && IsRef(ft.GetElementType()!) || ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                        list.Add(f);
                }
            fs = list.ToArray();
            cache[t] = fs;
            return fs;
        }
    }
}
