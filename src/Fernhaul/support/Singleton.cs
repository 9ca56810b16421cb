using Fernhaul.Engine;

namespace Fernhaul.Support;

/// <summary>Names the template resource a singleton's object is made from when none exists yet.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PrefabAttribute : Attribute
{
    private readonly string _name;

    public PrefabAttribute() => _name = "";

    public PrefabAttribute(string name) => _name = name ?? "";

    public string Name => _name;
}

/// <summary>Where singletons find template resources by name; the resource registry plugs in here.</summary>
public static class SingletonTemplates
{
    private sealed class TemplateSource : EngineSystem
    {
        public Func<string, GameObject?> Load = static name => Resources.Load<GameObject>(name);
    }

    /// <summary>
    /// Returns the template object of the given resource name, or null: the current game's source
    /// (its resources unless replaced for that game).
    /// </summary>
    public static Func<string, GameObject?> Load
    {
        get => Runtime.Current.GetOrAddSystem<TemplateSource>().Load;
        set => Runtime.Current.GetOrAddSystem<TemplateSource>().Load = value;
    }
}

/// <summary>
/// A component of which exactly one instance may exist, reachable from anywhere: the first access
/// to <see cref="Instance"/> finds the existing component or creates its object (from the template
/// named by a <see cref="PrefabAttribute"/>, else empty) and attaches the component.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // One set of these per singleton type and running game.
    private sealed class State : EngineSystem
    {
        public T? Instance;
        public Action<bool, Type>? OnActivated;
        public Action<bool>? OnActivatedSimple;
    }

    private static State Current => Runtime.Current.GetOrAddSystem<State>();

    /// <summary>Raised with the new state and the singleton's type when an instance of the current game is enabled or disabled.</summary>
    public static event Action<bool, Type> onActivated
    {
        add => Subscribe(ref Current.OnActivated, value);
        remove => Unsubscribe(ref Current.OnActivated, value);
    }

    /// <summary>Raised with the new state when an instance of the current game is enabled or disabled.</summary>
    public static event Action<bool> OnActivated
    {
        add => Subscribe(ref Current.OnActivatedSimple, value);
        remove => Unsubscribe(ref Current.OnActivatedSimple, value);
    }

    // Lock-free subscription: these may be called from any thread.
    private static void Subscribe<TD>(ref TD? field, TD? handler) where TD : Delegate
    {
        TD? seen, updated;
        do
        {
            seen = Volatile.Read(ref field);
            updated = (TD?)Delegate.Combine(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, updated, seen), seen));
    }

    private static void Unsubscribe<TD>(ref TD? field, TD? handler) where TD : Delegate
    {
        TD? seen, updated;
        do
        {
            seen = Volatile.Read(ref field);
            updated = (TD?)Delegate.Remove(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, updated, seen), seen));
    }

    /// <summary>True when the current game's instance is set and alive. Never creates one.</summary>
    public static bool IsAwake => Runtime.CurrentOrNull?.GetSystem<State>()?.Instance is { } i && i;

    /// <summary>
    /// The current game's instance, found or created on first access. Setting it stores the value
    /// unchecked.
    /// </summary>
    public static T Instance
    {
        get
        {
            var state = Current;
            var name = typeof(T).FullName ?? typeof(T).Name;
            if (state.Instance) return state.Instance;

            state.Instance = GameObject.FindFirst<T>();
            if (state.Instance is not null)
            {
                var count = GameObject.FindAll<T>().Length;
                if (count >= 2)
                {
                    Log.Error("Singleton: there are " + count + " of " + typeof(T).Name);
                    throw new InvalidOperationException("Too many (" + count + ") prefab singletons of type: " + typeof(T).Name);
                }
                return state.Instance;
            }

            var go = GameObject.Find(name) ?? GameObject.Find(name + "(Clone)");
            if (go is null && Attribute.GetCustomAttribute(typeof(T), typeof(PrefabAttribute)) is PrefabAttribute prefab)
            {
                try
                {
                    var resource = string.IsNullOrEmpty(prefab.Name) ? name : prefab.Name;
                    var template = SingletonTemplates.Load(resource)
                        ?? throw new InvalidOperationException($"no template resource named '{resource}'");
                    go = EngineObject.Instantiate(template);
                }
                catch (Exception e)
                {
                    Log.Error("could not instantiate prefab even though prefab attribute was set: " + e.Message + "\n" + e.StackTrace);
                    go = null;
                }
            }
            go ??= new GameObject(name);

            state.Instance = go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
            return state.Instance;
        }
        set => Current.Instance = value;
    }

    /// <summary>Takes the instance (creating it if needed), switches its object on and optionally parents it, keeping its world position.</summary>
    public static T Activate(GameObject? parent = null)
    {
        var instance = Instance;
        instance.GameObject.SetActive(true);
        if (parent) instance.Transform.SetParent(parent.Transform, worldPositionStays: true);
        return instance;
    }

    // The instance's own game is told, whichever game is current.
    private State Mine => GameObject.Runtime.GetOrAddSystem<State>();

    protected override void OnEnabled()
    {
        var state = Mine;
        state.OnActivated?.Invoke(true, typeof(T));
        state.OnActivatedSimple?.Invoke(true);
    }

    protected override void OnDisabled()
    {
        var state = Mine;
        state.OnActivated?.Invoke(false, typeof(T));
        state.OnActivatedSimple?.Invoke(false);
    }

    protected override void OnAppQuitting() => Mine.Instance = null;

    /// <summary>Makes the instance a child of the object named <paramref name="parentName"/> (created as a root if missing), keeping its local position.</summary>
    protected void SetParent(string? parentName)
    {
        if (parentName is null) return;
        var parent = GameObject.Find(parentName) ?? new GameObject(parentName);
        Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    /// <summary>Destroys the instance's object.</summary>
    public void CloseWindowAndDestroy() => Destroy(GameObject);
}
