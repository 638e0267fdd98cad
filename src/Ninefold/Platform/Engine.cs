using System.Collections.Concurrent;

namespace Ninefold.Platform;

/// <summary>
/// Runs the frame contract: (1) input and queued notifications, (2) first-frame calls,
/// (3) every-frame calls in creation order, (4) timed sequences in start order,
/// (5) deferred removals; then the host draws.
/// </summary>
public sealed class Engine
{
    // Only the components that have work in a call are kept in its list (most of a scene is
    // drawing records and buttons that never need a frame); creation order is kept in each.
    private readonly List<Component> frameComponents = new();
    private readonly List<Component> pauseComponents = new();
    private readonly List<Component> pendingFirstFrame = new();
    private readonly List<Routine> routines = new();
    private readonly List<SceneObject> removals = new();
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    // Call-backs may show, hide or remove objects while a list is being walked: each walk rents its own.
    private readonly Stack<List<Component>> spareLists = new();
    [ThreadStatic] private static Engine? current;
    private long nextCreationIndex;
    private bool componentsDirty;
    private bool routinesDirty;
    private SceneObject? touchTarget;

    public Engine(EngineServices services)
    {
        Services = services;
        Camera = new Camera();
        Input = new InputState(this);
        Ui = new UiSystem(this);
    }

    public EngineServices Services { get; }

    /// <summary>The game values and single instances of this engine's game.</summary>
    public EngineLocals Locals { get; } = new();

    /// <summary>
    /// The engine whose game is running on this thread: during a frame, a pause notification, a
    /// component's creation, showing or hiding, a sequence's first step, and inside <see cref="Enter"/>.
    /// </summary>
    public static Engine Current => current ?? throw new InvalidOperationException(
        "No game engine is running on this thread: game state is reached only from a frame, a scene build or inside engine.Enter().");

    /// <summary>Makes this engine the current one until the scope is disposed; scopes nest.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Engine? previous;

        internal Scope(Engine? previous) => this.previous = previous;

        public void Dispose() => current = previous;
    }
    public GameClock Clock { get; } = new();
    public InputState Input { get; }
    public Camera Camera { get; }
    public UiSystem Ui { get; }

    public IKeyValueStore Store => Services.Store;
    public IRandom Random => Services.Random;

    private StableRandom? gameSeeds;

    /// <summary>The seeds of the games' deals, one per game; see <see cref="EngineServices.GameSeeds"/>.</summary>
    public StableRandom GameSeeds => gameSeeds ??= Services.GameSeeds ?? new StableRandom(Services.Random.Range(int.MinValue, int.MaxValue));
    public ILog Log => Services.Log;
    public IApplication App => Services.App;
    public IAudioDevice Audio => Services.Audio;
    public ILocalClock LocalClock => Services.LocalClock;

    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>Whether the application last heard "paused".</summary>
    public bool AppPaused { get; private set; }

    /// <summary>The player asked for less motion: decoration (bursts, sweeps, shakes) stays still or short.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>
    /// The player's text size, 1 (as made) to 1.5: every panel that grows for its text is drawn this
    /// much larger again, as far as its room allows (<see cref="UiSystem.TextScaled"/>).
    /// </summary>
    public float TextScale { get; set; } = 1f;

    internal readonly List<SpriteRenderer> Sprites = new();
    internal readonly List<TextRenderer> Texts = new();
    internal readonly List<MeshRenderer> Meshes = new();
    internal readonly List<TouchArea> TouchAreas = new();
    internal readonly List<UiCanvas> Canvases = new();
    internal readonly List<ParticleSystem> ParticleSystems = new();

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => Sprites;
    public IReadOnlyList<TextRenderer> TextRenderers => Texts;
    public IReadOnlyList<MeshRenderer> MeshRenderers => Meshes;
    public IReadOnlyList<ParticleSystem> Particles => ParticleSystems;

    public int RunningRoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
                if (r.IsRunning) n++;
            return n;
        }
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Camera.ScreenWidth = ScreenWidth;
        Camera.ScreenHeight = ScreenHeight;
    }

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, isTemplate: false);
        obj.SetParent(parent);
        return obj;
    }

    /// <summary>An object that is never shown or called; copies of it are made with <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    /// <summary>A live copy of an object (template or not) with copies of all its components and children.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var copy = CopyTree(original);
        copy.SetParent(parent);
        var created = RentList();
        CollectComponents(copy, created);
        foreach (var c in created)
            Register(c);
        ReturnList(created);
        return copy;
    }

    private SceneObject CopyTree(SceneObject original)
    {
        var copy = new SceneObject(this, original.Name, isTemplate: false)
        {
            LocalPosition = original.LocalPosition,
            LocalScale = original.LocalScale,
            LocalAngles = original.LocalAngles,
        };
        copy.SetActiveRaw(original.ActiveSelf);
        var components = original.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var cc = c.CloneRaw();
            cc.Attach(copy);
            AttachRaw(copy, cc);
            cc.OnCopied(c);
        }
        var children = original.Children;
        for (int i = 0; i < children.Count; i++)
            copy.AddChildRaw(CopyTree(children[i]));
        return copy;
    }

    private static void AttachRaw(SceneObject obj, Component c)
    {
        // AddComponent would register at once; copies register after the whole tree exists.
        var list = (List<Component>)obj.Components;
        list.Add(c);
    }

    private static void CollectComponents(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        // By index: a foreach over the read-only list would box its enumerator, at every piece placed.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            CollectComponents(children[i], into);
    }

    internal void Register(Component c)
    {
        using var scope = Enter();
        c.CreationIndex = ++nextCreationIndex;
        var hooks = ComponentHooksCache.Of(c.GetType());
        if ((hooks & ComponentHooks.Frame) != 0)
            frameComponents.Add(c);
        if ((hooks & ComponentHooks.AppPause) != 0)
            pauseComponents.Add(c);
        // A component without a first-frame call or an every-frame call has nothing that waits for its start.
        if ((hooks & (ComponentHooks.FirstFrame | ComponentHooks.Frame)) != 0)
            pendingFirstFrame.Add(c);
        switch (c)
        {
            case SpriteRenderer s: Sprites.Add(s); break;
            case TextRenderer t: Texts.Add(t); break;
            case MeshRenderer m: Meshes.Add(m); break;
            case TouchArea a: TouchAreas.Add(a); break;
            case UiCanvas u: Canvases.Add(u); break;
            case ParticleSystem p: ParticleSystems.Add(p); break;
        }
        c.OnCreated();
    }

    /// <summary>
    /// Every live object in a tree that holds something the engine calls or draws (so every object
    /// of a scene just built, whose components all wait for their first frame); for checks of a
    /// whole scene.
    /// </summary>
    internal List<SceneObject> ReachableObjects()
    {
        var tops = new HashSet<SceneObject>();
        void Top(Component c)
        {
            var o = c.ObjectOrNull;
            if (o == null || o.IsRemoved)
                return;
            while (o.Parent != null)
                o = o.Parent;
            tops.Add(o);
        }
        foreach (var list in new IEnumerable<Component>[] { pendingFirstFrame, frameComponents, pauseComponents, Sprites, Texts, Meshes, TouchAreas, Canvases, ParticleSystems })
            foreach (var c in list)
                Top(c);
        var all = new List<SceneObject>();
        var todo = new Stack<SceneObject>(tops);
        while (todo.Count > 0)
        {
            var o = todo.Pop();
            all.Add(o);
            foreach (var child in o.Children)
                todo.Push(child);
        }
        return all;
    }

    internal void MarkForRemoval(SceneObject obj)
    {
        if (obj.IsTemplate || obj.RemovalPending || obj.IsRemoved)
            return;
        obj.RemovalPending = true;
        removals.Add(obj);
    }

    private List<Component> RentList() => spareLists.Count > 0 ? spareLists.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    internal void OnActiveChanged(SceneObject root, bool nowActive)
    {
        using var scope = Enter();
        var scratch = RentList();
        CollectAffected(root, scratch);
        foreach (var c in scratch)
        {
            if (!c.Enabled || c.Removed)
                continue;
            if (nowActive)
            {
                c.OnShown();
            }
            else
            {
                StopRoutinesOf(c);
                c.OnHidden();
            }
        }
        ReturnList(scratch);
    }

    // Only the objects whose shown state follows the changed one: children hidden on their own keep quiet.
    private static void CollectAffected(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                CollectAffected(children[i], into);
        }
    }

    // ---- routines ----

    internal void StartRoutine(Routine routine)
    {
        if (routine.IsRunning || routine.IsFinished)
            return;
        var owner = routine.Owner;
        if (owner.Removed || owner.ObjectOrNull == null || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"A timed sequence of {owner.GetType().Name} on \"{owner.ObjectOrNull?.Name}\" was not started: its object is hidden.");
            return;
        }
        using var scope = Enter();
        routine.IsRunning = true;
        if (!routine.InList)
        {
            routine.InList = true;
            routines.Add(routine);
        }
        Step(routine);
    }

    internal void StopRoutine(Routine routine)
    {
        if (!routine.IsRunning)
            return;
        routine.IsRunning = false;
        routinesDirty = true;
    }

    internal void StopRoutinesOf(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner && r.IsRunning)
            {
                r.IsRunning = false;
                routinesDirty = true;
            }
        }
    }

    private void Step(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch
        {
            routine.IsRunning = false;
            routine.IsFinished = true;
            routinesDirty = true;
            throw;
        }
        // The step itself may have stopped this routine.
        if (!more)
        {
            routine.IsRunning = false;
            routine.IsFinished = true;
            routinesDirty = true;
            return;
        }
        var wait = routine.Body.Current;
        routine.WaitKind = wait.Kind;
        routine.WaitSetFrame = Clock.FrameCount;
        routine.ResumeAt = wait.Kind switch
        {
            WaitKind.GameSeconds => Clock.TimePrecise + wait.Duration,
            WaitKind.RealSeconds => Clock.RealTimePrecise + wait.Duration,
            _ => 0,
        };
    }

    private bool IsDue(Routine r)
    {
        // Nothing resumes in the frame its wait began.
        if (r.WaitSetFrame >= Clock.FrameCount)
            return false;
        return r.WaitKind switch
        {
            WaitKind.GameSeconds => Clock.TimePrecise >= r.ResumeAt - 1e-9,
            WaitKind.RealSeconds => Clock.RealTimePrecise >= r.ResumeAt - 1e-9,
            _ => true,
        };
    }

    // ---- the frame ----

    /// <summary>Posts work from any thread; it runs at the start of the next frame on the main loop.</summary>
    public void PostToMainThread(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>One frame of the contract. The host has fed this frame's input before the call.</summary>
    public void RunFrame(float frameSeconds)
    {
        using var scope = Enter();
        Clock.Advance(frameSeconds);

        // (1) input and notifications from other threads
        while (mainThreadQueue.TryDequeue(out var action))
            action();
        Ui.Layout();
        Ui.DispatchPointer();
        DispatchTouches();

        // (2) first-frame calls for components created since the last frame
        int pending = pendingFirstFrame.Count;
        int kept = 0;
        for (int i = 0; i < pending; i++)
        {
            var c = pendingFirstFrame[i];
            if (c.Removed)
                continue;
            if (!c.IsActive)
            {
                pendingFirstFrame[kept++] = c;
                continue;
            }
            c.Started = true;
            c.OnFirstFrame();
        }
        // Components created during the calls above stay pending for the next frame.
        int added = pendingFirstFrame.Count - pending;
        for (int i = 0; i < added; i++)
            pendingFirstFrame[kept + i] = pendingFirstFrame[pending + i];
        pendingFirstFrame.RemoveRange(kept + added, pendingFirstFrame.Count - kept - added);

        // (3) every-frame calls
        int count = frameComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = frameComponents[i];
            if (c.Started && !c.Removed && c.IsActive)
                c.OnFrame();
        }

        // (4) timed sequences whose wait is over
        int rcount = routines.Count;
        for (int i = 0; i < rcount; i++)
        {
            var r = routines[i];
            if (r.IsRunning && IsDue(r))
                Step(r);
        }
        if (routinesDirty)
            CompactRoutines();

        // (5) deferred removals
        if (removals.Count > 0)
            ProcessRemovals();
        if (componentsDirty)
            CompactComponents();

        Input.EndFrame();
        Store.Flush();
    }

    /// <summary>"paused" or "resumed" from the operating system; pausing also writes the store.</summary>
    public void SendAppPause(bool paused)
    {
        windowPaused = paused;
        // A part that covers the game holds it paused: the window coming back does not resume it.
        if (!paused && pauseHolds > 0)
            return;
        DispatchPause(paused);
    }

    /// <summary>
    /// Held by a part that covers the whole game (a full-window ad): paused while it holds, whatever
    /// the window does meanwhile; let go, the game resumes unless the window is away.
    /// </summary>
    public void HoldAppPause(bool hold)
    {
        if (!hold && pauseHolds == 0)
            return;
        pauseHolds += hold ? 1 : -1;
        if (hold)
            DispatchPause(true);
        else if (pauseHolds == 0 && !windowPaused)
            DispatchPause(false);
    }

    private bool windowPaused;
    private int pauseHolds;

    private void DispatchPause(bool paused)
    {
        using var scope = Enter();
        AppPaused = paused;
        int count = pauseComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = pauseComponents[i];
            if (!c.Removed && c.IsActive)
                c.OnAppPause(paused);
        }
        if (paused)
            Store.Flush();
    }

    private void DispatchTouches()
    {
        if (Input.PointerPressed && !Input.IsPointerOverUi)
        {
            var world = Input.PointerWorld;
            TouchArea? hit = null;
            foreach (var area in TouchAreas)
            {
                if (!area.Removed && area.IsActive && area.Contains(world))
                {
                    hit = area;
                    break;
                }
            }
            if (hit != null)
            {
                touchTarget = hit.Object;
                var scratch = RentList();
                scratch.AddRange(touchTarget.Components);
                foreach (var c in scratch)
                    if (c.IsActive) c.OnTouchDown();
                ReturnList(scratch);
            }
        }
        if (Input.PointerReleased && touchTarget != null)
        {
            var target = touchTarget;
            touchTarget = null;
            var scratch = RentList();
            scratch.AddRange(target.Components);
            foreach (var c in scratch)
                if (c.IsActive) c.OnTouchUp();
            ReturnList(scratch);
        }
    }

    private void ProcessRemovals()
    {
        for (int i = 0; i < removals.Count; i++)
        {
            var obj = removals[i];
            if (obj.IsRemoved)
                continue;
            bool wasActive = obj.ActiveInHierarchy;
            var scratch = RentList();
            CollectComponents(obj, scratch);
            foreach (var c in scratch)
            {
                StopRoutinesOf(c);
                if (wasActive && c.Enabled && c.ObjectOrNull!.ActiveInHierarchy)
                    c.OnHidden();
            }
            foreach (var c in scratch)
            {
                c.OnRemoved();
                c.Removed = true;
                Unregister(c);
            }
            ReturnList(scratch);
            MarkRemoved(obj);
            obj.DetachFromParentForRemoval();
            if (touchTarget != null && touchTarget.IsRemoved)
                touchTarget = null;
        }
        removals.Clear();
        componentsDirty = true;
        routinesDirty = true;
    }

    private static void MarkRemoved(SceneObject obj)
    {
        obj.IsRemoved = true;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            MarkRemoved(children[i]);
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            case SpriteRenderer s: Sprites.Remove(s); break;
            case TextRenderer t: Texts.Remove(t); break;
            case MeshRenderer m: Meshes.Remove(m); break;
            case TouchArea a: TouchAreas.Remove(a); break;
            case UiCanvas u: Canvases.Remove(u); break;
            case ParticleSystem p: ParticleSystems.Remove(p); break;
        }
    }

    private void CompactComponents()
    {
        frameComponents.RemoveAll(static c => c.Removed);
        pauseComponents.RemoveAll(static c => c.Removed);
        pendingFirstFrame.RemoveAll(static c => c.Removed);
        componentsDirty = false;
    }

    private void CompactRoutines()
    {
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            // Stopped but unfinished routines leave the list; a later start puts them back at the end.
            if (r.IsRunning && !r.Owner.Removed)
                routines[kept++] = r;
            else
                r.InList = false;
        }
        routines.RemoveRange(kept, routines.Count - kept);
        routinesDirty = false;
    }
}
