using Fernhaul.Engine.UI;

namespace Fernhaul.Engine;

/// <summary>
/// What a scene file from outside the game (a downloaded bundle) may contain: which component
/// types, and which methods its authored calls may name. A file that names anything else is
/// refused whole, with the reason in its error, so none of it is built.
/// </summary>
/// <remarks>
/// An authored call's target is a scene object or a component of the same file; its type is the
/// one the file gives it. A call aimed at a template or asset, or at an id the file does not
/// define with a type the policy allows, is refused.
/// </remarks>
public sealed class SceneFilePolicy(string name, Func<Type, bool> allowsComponent, Func<Type, string, bool> allowsCall)
{
    /// <summary>Names the policy in refusals ("map bundle").</summary>
    public string Name { get; } = name;

    public bool AllowsComponent(Type type) => allowsComponent(type);

    /// <summary>Whether an authored call may call <paramref name="method"/> on a target of <paramref name="target"/> (a component type or <see cref="GameObject"/>).</summary>
    public bool AllowsCall(Type target, string method) => allowsCall(target, method);

    /// <summary>Checks every authored call of a parsed file; the first one refused is returned as a message.</summary>
    internal string? CheckCalls(IReadOnlyList<ObjectNode> roots)
    {
        var types = new Dictionary<int, Type>();
        var stack = new Stack<ObjectNode>(roots);
        var all = new List<ObjectNode>();
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            all.Add(node);
            if (node.Id != 0) types[node.Id] = typeof(GameObject);
            foreach (var c in node.Components ?? []) if (c.Id != 0) types[c.Id] = c.Type;
            foreach (var child in node.Children ?? []) stack.Push(child);
        }
        foreach (var node in all)
            foreach (var c in node.Components ?? [])
                foreach (var f in c.Fields)
                    if (Check(f.Value, types) is { } refused)
                        return $"object '{node.Path}', {TypeRegistry.NameOf(c.Type)}: {refused}";
        return null;
    }

    private string? Check(object? value, Dictionary<int, Type> types)
    {
        switch (value)
        {
            case SequenceNode seq:
                foreach (var item in seq.Items)
                    if (Check(item, types) is { } refused) return refused;
                return null;
            case RecordNode rec when rec.Shape.Type == typeof(PersistentCall):
                return CheckCall(rec, types);
            case RecordNode rec:
                foreach (var f in rec.Fields)
                    if (Check(f.Value, types) is { } refused) return refused;
                return null;
            default:
                return null;
        }
    }

    private string? CheckCall(RecordNode call, Dictionary<int, Type> types)
    {
        object? target = null;
        var method = "";
        foreach (var f in call.Fields)
            switch (call.Shape.Members.Keys[f.Member])
            {
                case nameof(PersistentCall.Target): target = f.Value; break;
                case nameof(PersistentCall.Method): method = f.Value as string ?? ""; break;
            }
        switch (target)
        {
            case null:
                return null; // calls nothing
            case RefNode r when types.TryGetValue(r.Id, out var type):
                return AllowsCall(type, method)
                    ? null
                    : $"an authored call to {type.Name}.{LogText.Clip(method)} is not allowed in a {Name}";
            default:
                return $"an authored call to {LogText.Clip(method)} has a target outside the file, which is not allowed in a {Name}";
        }
    }
}
