/*
 * Keeps a tree of objects whose world transform and visibility are worked out on demand by walking
 * up the parent links, so nothing is cached and a changed local value shows at the next read.
 * Parent and child links are stored on both sides and have to change together. Changes to showing
 * or parentage compare the effective visibility before and after, and tell the engine only when it
 * differs. The internal raw methods change the same state without checks or notice. Components are
 * registered with the engine as they are added, except on templates.
 */
using System.Numerics;

namespace Ninefold.Platform;

/// <summary>
/// A thing in the scene: transform, parent and children, shown or hidden, and its components.
/// Templates are objects that take no part in the frame; copies of them do.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;

    internal SceneObject(Engine engine, string name, bool isTemplate)
    {
        Engine = engine;
        Name = name;
        IsTemplate = isTemplate;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public bool IsTemplate { get; }
    public bool IsRemoved { get; internal set; }
    internal bool RemovalPending;

    public Vector3 LocalPosition;
    public Vector3 LocalScale = Vector3.One;

    /// <summary>Rotation angles in degrees; only Z, the screen-plane angle, is drawn (counter-clockwise positive).</summary>
    public Vector3 LocalAngles;

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown only when it and all its parents are, and it is a live scene object.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at the object itself, so one hidden, template or removed link anywhere up the
            // chain hides everything below it.
            for (var o = this; o != null; o = o.parent)
            {
                if (!o.activeSelf || o.IsTemplate || o.IsRemoved)
                    return false;
            }
            return true;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (parent == null)
                return LocalPosition;
            // Scale, then turn, then shift by the parent. With a parent at (10, 0), scale 2 and
            // angle 90, local (1, 0) becomes (2, 0), then (0, 2), then world (10, 2). Z is only
            // added, neither scaled nor turned.
            var p = parent.Position;
            var s = parent.WorldScale;
            var local = new Vector2(LocalPosition.X * s.X, LocalPosition.Y * s.Y);
            var rotated = Rotate(local, parent.WorldAngle);
            return new Vector3(p.X + rotated.X, p.Y + rotated.Y, p.Z + LocalPosition.Z);
        }
        set
        {
            if (parent == null)
            {
                LocalPosition = value;
                return;
            }
            // Undoes the getter's steps in reverse order: shift back, turn back, then divide by
            // scale. An axis with zero parent scale has no inverse, so its local value becomes 0
            // and the object stays at the parent's coordinate there.
            var p = parent.Position;
            var s = parent.WorldScale;
            var delta = Rotate(new Vector2(value.X - p.X, value.Y - p.Y), -parent.WorldAngle);
            LocalPosition = new Vector3(
                s.X == 0 ? 0 : delta.X / s.X,
                s.Y == 0 ? 0 : delta.Y / s.Y,
                value.Z - p.Z);
        }
    }

    public Vector2 Position2
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
        // Reads the current world Z first so that a move in the plane leaves depth as it was.
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain; rotation between levels is not taken into
    /// account.
    /// </summary>
    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var o = parent; o != null; o = o.parent)
                s *= o.LocalScale;
            return s;
        }
    }

    public float WorldAngle
    {
        get
        {
            float a = LocalAngles.Z;
            for (var o = parent; o != null; o = o.parent)
                a += o.LocalAngles.Z;
            return a;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        // Under a hidden parent the flag changes but the effective state does not, so the engine
        // hears nothing.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
            Engine.OnActiveChanged(this, nowActive);
    }

    /// <summary>
    /// Null makes it a root. Without keepWorldPosition the local values stay and the object moves
    /// with its new parent; with it, only position is preserved, while world angle and scale may
    /// change.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent)
            return;
        // A cycle would make every walk up the parents endless, so it is refused before any link
        // changes.
        for (var o = newParent; o != null; o = o.parent)
        {
            if (o == this)
                throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{newParent!.Name}\".");
        }
        // Both are read while the old parent is still linked; afterwards the old world position
        // could not be recovered.
        var world = Position;
        bool wasActive = ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPosition)
            Position = world;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
            Engine.OnActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.ObjectOrNull != null)
            throw new InvalidOperationException("A component belongs to one object only.");
        component.Attach(this);
        components.Add(component);
        // Registration comes after attaching and listing, so the engine receives a component that
        // already has its object. Template components are only stored.
        if (!IsTemplate)
            Engine.Register(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding, or null; T may be an interface or base
    /// class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, own components before children, and does not skip hidden objects.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Appends in the same depth-first order without clearing the list, so a caller reusing one
    /// must empty it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                into.Add(t);
        }
        foreach (var child in children)
            child.GetComponentsInChildren(into);
    }

    /// <summary>
    /// Looks at direct children only; with equal names the earliest in the list wins.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }

    /// <summary>Removed at the end of the frame, with its children.</summary>
    public void Remove() => Engine.MarkForRemoval(this);

    internal void DetachFromParentForRemoval()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// Assumes the child has no parent yet: an old parent would keep it in its list. Neither cycles
    /// nor visibility changes are checked.
    /// </summary>
    internal void AddChildRaw(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
    }

    internal void SetActiveRaw(bool value) => activeSelf = value;

    /// <summary>
    /// Turns counter-clockwise for positive degrees: (1, 0) by 90 gives (0, 1), within float
    /// rounding. Zero returns the vector exactly and skips the trigonometry.
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
            return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public override string ToString() => Name;
}
