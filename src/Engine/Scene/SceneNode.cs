namespace Mirelune.Engine;

/// <summary>
/// An object of the scene: a name, a place in the hierarchy, an own active flag and components.
/// Children draw in order, so the last child draws on top.
/// </summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> children = [];
    private readonly List<Component> components = [];
    private readonly EngineRuntime? rootOf;
    private bool activeSelf = true;

    public SceneNode(string name, SceneNode? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            SetParent(parent);
        }
    }

    internal SceneNode(EngineRuntime runtime)
        : this("Scene") => rootOf = runtime;

    public string Name { get; set; }

    public SceneNode? Parent { get; private set; }

    public Transform Transform { get; }

    public IReadOnlyList<SceneNode> Children => children;

    public IReadOnlyList<Component> Components => components;

    public int ChildCount => children.Count;

    public bool IsDestroyed { get; private set; }

    /// <summary>The node's own flag, whatever its parents say.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether the node and every parent up to the scene root is active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (!n.activeSelf || n.IsDestroyed)
                {
                    return false;
                }
                if (n.rootOf is not null)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The runtime whose scene holds this node, or null while it is detached.</summary>
    public EngineRuntime? Runtime
    {
        get
        {
            var n = this;
            while (n.Parent is not null)
            {
                n = n.Parent;
            }
            return n.rootOf;
        }
    }

    public SceneNode GetChild(int index) => children[index];

    /// <summary>What this node draws changed: the runtime learns which node, to tell whether it shows.</summary>
    internal void MarkChanged()
    {
        if (Runtime is { } runtime)
        {
            runtime.Frames.Changed(this);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var nowActive = ActiveInHierarchy;
        // What changed is the parent's picture: a node switched off is itself no longer seen.
        (Parent ?? this).MarkChanged();
        if (wasActive != nowActive)
        {
            Runtime?.Lifecycle.OnActivationChanged(this, nowActive);
        }
    }

    public void SetParent(SceneNode? parent, int index = -1)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node '{Name}' was destroyed.");
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Node '{Name}' cannot become its own descendant.");
            }
        }

        var wasActive = ActiveInHierarchy;
        var oldRuntime = Runtime;
        Parent?.children.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent.children.Count)
            {
                parent.children.Add(this);
            }
            else
            {
                parent.children.Insert(index, this);
            }
        }

        var nowActive = ActiveInHierarchy;
        oldRuntime?.Frames.Redraw();
        Runtime?.Frames.Redraw();
        if (wasActive != nowActive && (Runtime ?? oldRuntime) is { } runtime)
        {
            runtime.Lifecycle.OnActivationChanged(this, nowActive);
        }
    }

    /// <summary>Moves the node to the end of its parent's children, so it draws over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is { } parent && !ReferenceEquals(parent.children[^1], this))
        {
            parent.children.Remove(this);
            parent.children.Add(this);
            Runtime?.Frames.Redraw();
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.Node is not null)
        {
            throw new InvalidOperationException("A component belongs to one node.");
        }
        component.Node = this;
        components.Add(component);
        if (Runtime is { } runtime)
        {
            MarkChanged();
            runtime.Lifecycle.OnComponentAdded(component);
        }
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first component of the type on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Runtime is not null)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var node in SelfAndDescendants(includeInactive))
        {
            foreach (var c in node.components)
            {
                if (c is T match)
                {
                    yield return match;
                }
            }
        }
    }

    /// <summary>This node and every node below it, in drawing order.</summary>
    public IEnumerable<SceneNode> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !activeSelf)
        {
            yield break;
        }
        yield return this;
        foreach (var child in children.ToArray())
        {
            foreach (var n in child.SelfAndDescendants(includeInactive))
            {
                yield return n;
            }
        }
    }

    /// <summary>The first node of that name below this one (depth first), active or not.</summary>
    public SceneNode? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
            if (child.Find(name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Destroys the node at the end of the frame, or that many seconds later.</summary>
    public void Destroy(float delaySeconds = 0f)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (Runtime is { } runtime)
        {
            runtime.Lifecycle.ScheduleDestroy(this, delaySeconds);
        }
        else
        {
            DestroyNow();
        }
    }

    /// <summary>Destroys the node and everything below it at once.</summary>
    public void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        var runtime = Runtime;
        runtime?.Frames.Redraw();
        if (runtime is not null && ActiveInHierarchy)
        {
            runtime.Lifecycle.OnActivationChanged(this, false);
        }
        MarkDestroyed(runtime);
        Parent?.children.Remove(this);
        Parent = null;
    }

    private void MarkDestroyed(EngineRuntime? runtime)
    {
        foreach (var child in children.ToArray())
        {
            child.MarkDestroyed(runtime);
        }
        foreach (var c in components)
        {
            // A node taken out of the scene has no runtime, but its components know where they were created.
            (runtime ?? c.State.CreatedIn)?.Lifecycle.OnComponentDestroyed(c);
        }
        IsDestroyed = true;
    }

    /// <summary>
    /// Copies a node and everything below it under a new parent. Fields of the copied components
    /// that point into the template are pointed at the matching parts of the copy.
    /// </summary>
    public static SceneNode Instantiate(SceneNode template, SceneNode? parent = null) =>
        NodeCloner.Clone(template, parent);

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void AddClonedComponent(Component component)
    {
        component.Node = this;
        components.Add(component);
    }

    public override string ToString() => Name;
}
