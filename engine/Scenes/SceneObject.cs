namespace Engine;

/// <summary>An object of a scene: a name, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> m_Components = new();
    bool m_ActiveSelf = true;

    /// <summary>Creates an object as a root of the active scene of <see cref="World.Current"/>;
    /// fails with InvalidOperationException when no world runs.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, World.Current ?? throw new InvalidOperationException("no world is running"), null)
    {
    }

    internal SceneObject(string name, World world, Scene? scene)
    {
        Name = name;
        World = world;
        Scene = scene ?? world.ActiveScene;
        Transform = new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        Scene.AddRoot(this);
    }

    public World World { get; }

    public Scene Scene { get; private set; }

    /// <summary>The object's transform; a UI object's is a <see cref="RectangleTransform"/>.</summary>
    public Transform Transform { get; private set; }

    public IReadOnlyList<Component> Components => m_Components;

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => m_ActiveSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value) return;
        bool before = ActiveInHierarchy;
        m_ActiveSelf = value;
        if (before != ActiveInHierarchy) World.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of <paramref name="type"/>; its creation hook runs at once when
    /// the object is active. A transform subclass replaces the plain transform (asking for the kind the
    /// object has returns it). Fails with ArgumentException for a type that is not a component, for a
    /// plain transform or another transform kind than the object's, and with InvalidOperationException
    /// on a destroyed object.</summary>
    public Component AddComponent(Type type)
    {
        var c = CreateComponent(type);
        World.Awaken(c);
        return c;
    }

    /// <summary>Adds a component by type name (full or unambiguous short name, as scene files give it).
    /// Fails with ArgumentException for a name that names no component type.</summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Resolve(typeName) ?? throw new ArgumentException($"no component type named '{typeName}'", nameof(typeName)));

    /// <summary>The first live component whose type has that name (full or short), or null.</summary>
    public Component? GetComponent(string typeName) =>
        ComponentTypes.Resolve(typeName) is { } t ? GetComponent(t) : null;

    internal Component CreateComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"scene object {Name} is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        if (type.IsDefined(typeof(NeedsRectangleTransformAttribute), inherit: true) && Transform is not RectangleTransform)
            ReplaceTransform(typeof(RectangleTransform));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} cannot be created", nameof(type)));
        c.Attach(this);
        m_Components.Add(c);
        return c;
    }

    Transform ReplaceTransform(Type type)
    {
        if (type != typeof(Transform) && type.IsInstanceOfType(Transform)) return Transform;
        if (type == typeof(Transform) || Transform.GetType() != typeof(Transform))
            throw new ArgumentException("a scene object has exactly one transform", nameof(type));
        var t = (Transform)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} cannot be created", nameof(type)));
        t.Attach(this);
        var old = Transform;
        old.HandOver(t);
        m_Components[m_Components.IndexOf(old)] = t;
        Transform = t;
        old.IsDestroyed = true; // scripts holding the old one see it as gone
        return t;
    }

    /// <summary>The first live component assignable to <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        m_Components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every live component of this object that has
    /// one (public or not), with <paramref name="argument"/> when the method takes one parameter, or without
    /// when it takes none. Returns whether any component had it. An exception thrown by a receiver is
    /// logged and the other receivers still run.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        bool received = false;
        foreach (var c in m_Components.ToArray())
        {
            if (c.IsDestroyed || MessageTarget(c.GetType(), methodName, argument) is not { } method) continue;
            received = true;
            var args = method.GetParameters().Length == 1 ? new[] { argument } : null;
            World.Invoke(() =>
            {
                try { method.Invoke(c, args); }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
                }
            });
        }
        return received;
    }

    static System.Reflection.MethodInfo? MessageTarget(Type type, string name, object? argument)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
        }
        return null;
    }

    /// <summary>This object and the active, live objects below it, parents before children and earlier
    /// siblings first; nothing when this object is inactive or destroyed. Enumerated lazily.</summary>
    public IEnumerable<SceneObject> ActiveHierarchy()
    {
        if (!m_ActiveSelf || IsDestroyed || IsPendingDestroy) yield break;
        yield return this;
        // By index, not over a copy: this runs for every object every frame (drawing, look-ups).
        for (int i = 0; i < Transform.ChildCount; i++)
            foreach (var d in Transform.GetChild(i).SceneObject.ActiveHierarchy())
                yield return d;
    }

    /// <summary>Keeps this object's whole hierarchy alive across scene loads.</summary>
    public void KeepAlive() => World.KeepAlive(this);

    /// <summary>The first active object with that name in the loaded scenes of the current world, or null.</summary>
    public static SceneObject? Find(string name) => World.Current?.FindObject(name);

    internal void RemoveComponent(Component c) => m_Components.Remove(c);

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    private protected override void ScheduleDestroy() => World.QueueDestroy(this);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        World.Teardown(this);
        Transform.DetachForDestroy();
        foreach (var c in m_Components) c.IsDestroyed = true;
        IsDestroyed = true;
    }
}
