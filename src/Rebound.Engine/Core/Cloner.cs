using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Rebound.Engine;

/// <summary>
/// Copies a template node tree. Component fields are copied member by member; references to nodes and
/// components inside the template are redirected to their copies, and lists and arrays are copied so that
/// a copy never shares a collection with its template.
/// </summary>
static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    // Plain delegates, made once: invoking through reflection on every copy would have the runtime emit a fresh
    // call stub whenever it drops its reflection cache of the type, and that code piles up over a long session.
    static readonly Func<object, object> memberwise = (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);
    static readonly Dictionary<Type, Func<int, IList>> listMakers = new();

    public static Node Clone(Node template, Node? parent, Vector2? worldPosition)
    {
        var map = new Dictionary<Node, Node>();
        Runtime.SuspendLifecycle();
        Node copy;
        try
        {
            copy = CopyTree(template, parent, map);
            foreach (var (src, dst) in map)
                for (int i = 0; i < src.components.Count; i++)
                    Remap(dst.components[i], map);
            if (worldPosition.HasValue) copy.position = worldPosition.Value;
        }
        finally
        {
            Runtime.ResumeLifecycle();
        }
        foreach (var dst in map.Values)
            foreach (var c in dst.components) c.OnCloned();
        if (copy.activeInHierarchy) Runtime.ActivateTree(copy);
        return copy;
    }

    static Node CopyTree(Node src, Node? parent, Dictionary<Node, Node> map)
    {
        var dst = new Node(src.name, parent)
        {
            layer = src.layer,
            tag = src.tag,
            sortingOrder = src.sortingOrder,
        };
        dst.RawSetActiveSelf(src.ActiveSelf);
        dst.CopyTransformFrom(src);
        map[src] = dst;
        if (src.rect != null) dst.rect = src.rect.CopyFor(dst);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = (Component)memberwise(c);
            cc.nodeRef = null;
            cc.awoken = cc.started = cc.destroyed = cc.enabledCallbacksDone = false;
            cc.routines = null;
            cc.runIndex = -1;
            dst.AddComponent(cc);
        }
        foreach (var ch in src.children) CopyTree(ch, dst, map);
        return dst;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (fieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = fi.FieldType;
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                if (fi.IsInitOnly && !(typeof(IList).IsAssignableFrom(ft))) continue;
                list.Add(fi);
            }
        }
        f = list.ToArray();
        fieldCache[t] = f;
        return f;
    }

    static void Remap(Component c, Dictionary<Node, Node> map)
    {
        foreach (var fi in FieldsOf(c.GetType()))
        {
            var v = fi.GetValue(c);
            if (v == null) continue;
            switch (v)
            {
                case Node n:
                    if (map.TryGetValue(n, out var nn)) fi.SetValue(c, nn);
                    break;
                case Component other:
                    fi.SetValue(c, MapComponent(other, map));
                    break;
                case Array arr:
                    {
                        var copy = (Array)arr.Clone();
                        // Only references can point into the template: an array of numbers, vectors or colours is
                        // copied as it is, without boxing every element on the way.
                        if (!HoldsPlainValues(arr.GetType().GetElementType()!))
                            for (int i = 0; i < copy.Length; i++) copy.SetValue(MapObject(copy.GetValue(i), map), i);
                        fi.SetValue(c, copy);
                        break;
                    }
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    {
                        var copy = CopyList(v.GetType(), list);
                        if (copy == null)
                        {
                            copy = NewList(v.GetType(), list.Count);
                            foreach (var item in list) copy.Add(MapObject(item, map));
                        }
                        fi.SetValue(c, copy);
                        break;
                    }
            }
        }
    }

    /// <summary>An empty List of the same element type with room for <paramref name="capacity"/> items.</summary>
    static IList NewList(Type listType, int capacity)
    {
        if (!listMakers.TryGetValue(listType, out var make))
        {
            var maker = typeof(Cloner).GetMethod(nameof(MakeList), BindingFlags.Static | BindingFlags.NonPublic)!;
            make = maker.MakeGenericMethod(listType.GetGenericArguments()[0]).CreateDelegate<Func<int, IList>>();
            listMakers[listType] = make;
        }
        return make(capacity);
    }

    static IList MakeList<T>(int capacity) => new List<T>(capacity);

    /// <summary>Element types that can hold no node or component: values (numbers, vectors, colours, enums) and
    /// strings. <see cref="MapObject"/> hands such an element back unchanged.</summary>
    static bool HoldsPlainValues(Type t) => t.IsValueType || t == typeof(string);

    static readonly Dictionary<Type, Func<IList, IList>?> listCopiers = new();

    /// <summary>A copy of a list of plain values (same items, room for just them), made without boxing each one;
    /// null for a list that may hold nodes or components.</summary>
    static IList? CopyList(Type listType, IList list)
    {
        if (!listCopiers.TryGetValue(listType, out var copy))
        {
            var item = listType.GetGenericArguments()[0];
            copy = HoldsPlainValues(item)
                ? typeof(Cloner).GetMethod(nameof(CopyPlainList), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(item).CreateDelegate<Func<IList, IList>>()
                : null;
            listCopiers[listType] = copy;
        }
        return copy?.Invoke(list);
    }

    static IList CopyPlainList<T>(IList list)
    {
        var src = (List<T>)list;
        var dst = new List<T>(src.Count);
        dst.AddRange(src);
        return dst;
    }

    static object? MapObject(object? o, Dictionary<Node, Node> map) => o switch
    {
        Node n => map.TryGetValue(n, out var nn) ? nn : n,
        Component c => MapComponent(c, map),
        _ => o,
    };

    static Component MapComponent(Component other, Dictionary<Node, Node> map)
    {
        if (other.nodeRef == null || !map.TryGetValue(other.nodeRef, out var target)) return other;
        int idx = other.nodeRef.components.IndexOf(other);
        return idx >= 0 && idx < target.components.Count ? target.components[idx] : other;
    }
}
