/*
 * Copies a scene object tree in two passes while the lifecycle is suspended. CopyStructure first
 * builds the objects and components and records each source and its copy in a map. CopyFields then
 * fills in the authored fields, with CopyValue looking engine references up in that map. Only
 * after the suspension ends does SyncSubtree bring the finished copy to life.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Fernhaul.Engine;

/// <summary>Deep copies of object trees with references inside the tree remapped into the copy.</summary>
internal static class Cloning
{
    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays)
    {
        var runtime = Runtime.Current;
        GameObject root;
        using (runtime.Lifecycle.Suspend())
        {
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            root = CopyStructure(template, runtime, map, isRoot: true);
            // Fields wait until the whole tree is mapped, because a component may refer to a child
            // or sibling that is copied after it. Transforms are left out since CopyStructure has
            // already copied their pose.
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc && sc is not Transform)
                    CopyFields(sc, dc, map);
            root.Name = template.Name + "(Clone)";
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
            runtime.Lifecycle.ForgetPending();
        }
        runtime.Lifecycle.SyncSubtree(root);
        return root;
    }

    private static GameObject CopyStructure(GameObject src, Runtime runtime, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var go = new GameObject(src.Name, runtime) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) go.SetActive(false);
        go.Transform.CopyPoseFrom(src.Transform);
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsGone) continue;
            var copy = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            // Run the field initialisers and constructor for non-authored state.
            var ctor = c.GetType().GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            // A type without a parameterless constructor is still copied, but its non-authored
            // fields stay at their zero defaults.
            if (ctor is not null) ctor.Invoke(copy, null);
            go.AddComponentSilently(copy);
            copy.SetEnabledRaw(c.Enabled);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildrenRaw)
        {
            var cc = CopyStructure(child.GameObject, runtime, map, isRoot: false);
            // The GameObject constructor registered the child as a scene root, so that entry must
            // go before it is linked under its parent.
            cc.Scene.RootsRaw.Remove(cc);
            go.Transform.AddChildRaw(cc.Transform);
            runtime.Scenes.MoveToScene(cc, go.Scene);
        }
        return go;
    }

    /// <summary>Copies the authored fields of one component into another of the same type.</summary>
    public static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        // Owner and lifecycle fields are non-public and unmarked, so FieldModel omits them and the
        // copy keeps its own.
        foreach (var f in FieldModel.For(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
        dst.AfterClone(src);
    }

    public static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            // References not in the map, such as assets or objects outside the tree, stay shared
            // with the template.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
        }
        var type = value.GetType();
        if (FieldModel.IsPlainValue(type)) return value;
        // Records are not tracked in the map, so this limit ends cycles. A record that refers to
        // itself is copied at depths 0 to 16, and the last copy points to the source record.
        if (depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (FieldModel.IsRecordType(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true) ?? RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in FieldModel.For(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            return copy;
        }
        // Other reference types, such as dictionaries or classes not marked Serializable, are
        // shared between template and copy.
        return value;
    }
}
