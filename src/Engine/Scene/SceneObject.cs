namespace ArView.Engine;

/// <summary>
/// A named node of the scene: a tag, an active flag, a transform (its place in the hierarchy) and an
/// ordered list of components. A scene object made with <see cref="CreateTemplate"/> lives outside every
/// scene: its components never run, and <see cref="Copy"/> makes live copies of it.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new(2);
    private bool activeSelf = true;
    internal Scene? scene;

    public SceneObject(string name = "SceneObject") : this(name, template: false) { }

    private SceneObject(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform();
        Transform.owner = this;
        components.Add(Transform);
        if (!template) Runtime.World.AddRoot(this);
    }

    /// <summary>Makes a template: an object outside the scene, to be copied with <see cref="Copy"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    public Transform Transform { get; }

    public bool IsTemplate { get; internal set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Render layer, 0 to 31; cameras draw the layers in their culling mask.</summary>
    public int Layer { get; set; }

    public Scene? Scene => scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (IsTemplate) return;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.World.ActivationChanged(this, isActive);
    }

    public IReadOnlyList<Component> Components => components;

    // Components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        if (!IsTemplate) Runtime.World.ComponentAdded(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.owner = this;
        components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        return found.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(found, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // By-name calls

    /// <summary>
    /// Calls the operation named <paramref name="method"/> on every component of this object that has one
    /// taking no argument or one argument, in component order. A call that no component answers only logs
    /// a warning.
    /// </summary>
    public void Call(string method, object? arg = null) => CallDispatcher.Call(this, method, arg);

    /// <summary>Whether some component of this object has an operation of that name (taking no or one argument).</summary>
    public bool Answers(string method) => CallDispatcher.HasReceiver(this, method);

    // Finding

    /// <summary>
    /// The first active object with the given name, or with the given path of names ("Canvas/CurrentTime":
    /// an active object named "Canvas", then its active child "CurrentTime").
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.World.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => Runtime.World.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Runtime.World.FindAllWithTag(tag);

    /// <summary>Every enabled component of type T on active objects in the loaded scenes.</summary>
    public static T[] FindComponents<T>() where T : class => Runtime.World.FindComponents<T>();

    /// <summary>Marks a root object (or the root above it) to survive scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject obj) => Runtime.World.KeepAcrossScenes(obj);

    // Templates

    /// <summary>
    /// Copies <paramref name="template"/> with its whole hierarchy, components and field values. The copy is
    /// named after the template with "(Clone)" appended. With a parent and <paramref name="worldPositionStays"/>
    /// false, the template's local placement is taken as local to the parent.
    /// </summary>
    public static SceneObject Copy(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        TemplateCopier.Copy(template, parent, worldPositionStays);

    public static T Copy<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var copy = Copy(templateComponent.SceneObject, parent);
        int index = templateComponent.SceneObject.components.IndexOf(templateComponent);
        return (T)copy.components[index];
    }

    internal bool activeSelfRaw { get => activeSelf; set => activeSelf = value; }

    internal override void DestroyNow() => Runtime.World.DestroyObject(this);
}
