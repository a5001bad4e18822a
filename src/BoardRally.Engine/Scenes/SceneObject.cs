namespace BoardRally.Engine.Scenes;

/// <summary>
/// A node of the scene tree: name, tag, active flag, ordered children, a transform and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Survives scene changes (only meaningful on root objects).</summary>
    public bool SurvivesSceneChange { get; set; }

    /// <summary>The scene this object belongs to; -1 for objects that survive scene changes.</summary>
    public int SceneIndex { get; internal set; } = -1;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            // Asked very often (every activation step asks it again): a loop up the parents, not a recursion.
            for (var o = this; o != null; o = o.parent)
                if (!o.activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public int SiblingIndex => parent?.children.IndexOf(this) ?? World.Roots.IndexOf(this);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActivation(isActive);
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;

        if (parent is null) World.RemoveRoot(this); else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) World.AddRoot(this); else parent.children.Add(this);

        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        if (parent != null) SceneIndex = parent.SceneIndex;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActivation(isActive);
    }

    /// <summary>
    /// Puts a new object (no parent, components or children yet) under a parent: what <see cref="SetParent"/>
    /// would do, without its search of the roots or its world-position work, as scenes make hundreds at a time.
    /// </summary>
    internal void AttachNewTo(SceneObject newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        SceneIndex = newParent.SceneIndex;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children ?? World.Roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>First component of the type on this object or any descendant (depth first, children in order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    /// <summary>Adds the components of type T here and below to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectComponents(into, includeInactive);

    private void CollectComponents<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t) result.Add(t);
        foreach (var child in children)
            child.CollectComponents(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public SceneObject? Find(string path)
    {
        if (!path.Contains('/')) return Child(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private SceneObject? Child(string name)
    {
        foreach (var child in children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>Finds the first descendant with the name at any depth.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    internal void PropagateActivation(bool active)
    {
        // Callbacks may add or remove components and children, so walk copies. The copies sit on the world's
        // scratch stacks: a nested walk pushes above this one and pops before it returns.
        var comps = World.activationComponents;
        var kids = World.activationChildren;
        int c0 = comps.Count, k0 = kids.Count;
        comps.AddRange(components);
        kids.AddRange(children);
        int nc = components.Count, nk = children.Count;
        try
        {
            if (active)
            {
                for (int i = c0; i < c0 + nc; i++)
                    if (comps[i].Owner == this && ActiveInHierarchy) comps[i].Activate();
                for (int i = k0; i < k0 + nk; i++)
                    if (kids[i].activeSelf && kids[i].parent == this && ActiveInHierarchy) kids[i].PropagateActivation(true);
            }
            else
            {
                for (int i = k0; i < k0 + nk; i++)
                    if (kids[i].activeSelf && kids[i].parent == this) kids[i].PropagateActivation(false);
                for (int i = c0; i < c0 + nc; i++)
                {
                    comps[i].Deactivate();
                    comps[i].StopAllSteps(); // also the steps of components that were merely disabled
                }
            }
        }
        finally
        {
            comps.RemoveRange(c0, comps.Count - c0);
            kids.RemoveRange(k0, kids.Count - k0);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Callbacks may change the lists: walk copies on the world's scratch stacks, as the activation walk does.
        var comps = World.activationComponents;
        var kids = World.activationChildren;
        int c0 = comps.Count, k0 = kids.Count;
        kids.AddRange(children);
        int nk = children.Count;
        try
        {
            for (int i = k0; i < k0 + nk; i++) kids[i].DestroyNow();
            comps.AddRange(components);
            int nc = components.Count;
            // A faulty callback is reported and the object still goes.
            if (ActiveInHierarchy)
                for (int i = c0; i < c0 + nc; i++)
                {
                    try { comps[i].Deactivate(); }
                    catch (Exception e) { World.ReportFault(e); }
                }
            comps.RemoveRange(c0, comps.Count - c0);
            comps.AddRange(components);
            nc = components.Count;
            for (int i = c0; i < c0 + nc; i++)
            {
                try { comps[i].DestroyComponent(); }
                catch (Exception e) { World.ReportFault(e); }
            }
        }
        finally
        {
            comps.RemoveRange(c0, comps.Count - c0);
            kids.RemoveRange(k0, kids.Count - k0);
        }
        IsDestroyed = true;
        if (parent is null) World.RemoveRoot(this); else parent.children.Remove(this);
        parent = null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => $"SceneObject({Name})";
}
