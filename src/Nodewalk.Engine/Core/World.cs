/*
 * Drives one game world frame by frame and owns the life cycle of its objects. Step advances the
 * clock, runs physics steps, scene work, Update, routines and LateUpdate, and tears down destroyed
 * objects at the end. Objects enter through OnObjectCreated, GoLive or Spawn, are woken by
 * ActivateTree or OnComponentAdded, and queue their Start for RunPendingStarts. Three updater
 * lists hold the enabled behaviours; each behaviour stores its index there, leaving sets the entry
 * to null, and Compact closes the holes once the passes are over. Exceptions from life-cycle hooks
 * and systems are caught per call and passed to ReportFault.
 */
using System.Numerics;
using System.Reflection;

namespace Nodewalk.Engine;

/// <summary>
/// One running game: its scenes, clock, routines and services. <see cref="Current"/> is the world the
/// static helpers (Time, Debug, Rand, GameObject.FindWithTag, ...) speak to; tests make a fresh one each.
/// </summary>
public sealed partial class World
{
    private static World? current;

    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No world is running: create a World first");
        private set => current = value;
    }

    public static bool HasCurrent => current is not null;

    public GameClock Time { get; } = new();
    public LogSink Log { get; } = new();
    public GameRandom Random { get; } = new();
    /// <summary>Draws for visual effects only, so particles never shift the game's own random sequence.</summary>
    public GameRandom EffectsRandom { get; } = new(977);
    public RoutineRunner Routines { get; }
    public SceneManagerService Scenes { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>Set by Application.Quit; the window closes when it sees it.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>
    /// A null entry is a behaviour that has left since the last Compact; a remaining one sits at
    /// the index kept in its UpdateSlot. The two lists below work alike with FixedSlot and
    /// LateSlot.
    /// </summary>
    private readonly List<Behaviour?> updaters = new(256);
    private readonly List<Behaviour?> fixedUpdaters = new(64);
    private readonly List<Behaviour?> lateUpdaters = new(64);
    private int updateHoles, fixedHoles, lateHoles;
    private readonly List<Behaviour> pendingStarts = new(64);
    /// <summary>
    /// The batch being started, kept apart because a Start may add to pendingStarts.
    /// </summary>
    private readonly List<Behaviour> startsRunning = new(64);
    private readonly List<EngineObject> pendingDestroy = new(32);
    /// <summary>
    /// Deadlines are in scaled game time, so they stand still while TimeScale is zero.
    /// </summary>
    private readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    private readonly List<Action> earlySystems = new();
    private readonly List<Action> fixedSystems = new();
    private readonly List<Action> lateSystems = new();
    private readonly List<Action> resetHooks = new();

    // Objects created while a scene or template is being built stay detached until it finishes.
    internal readonly Stack<List<GameObject>> BuildContexts = new();

    public World()
    {
        Routines = new RoutineRunner(this);
        Scenes = new SceneManagerService(this);
        // Set before the services initialise, so their code can already reach this world through
        // World.Current. The newest world thus becomes the current one.
        Current = this;
        InitServices();
        AnnounceCreated(this);
    }

    // Each subsystem folder adds its service to the world in its own partial file.
    private void InitServices()
    {
        InitPhysics();
        InitInput();
        InitUi();
        InitRender();
        InitAnimation();
        InitAudio();
        InitPlatform();
    }

    partial void InitPhysics();
    partial void InitInput();
    partial void InitUi();
    partial void InitRender();
    partial void InitAnimation();
    partial void InitAudio();
    partial void InitPlatform();

    /// <summary>Makes this world the current one again (tests that hold two).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>A pass run every frame before the frame step (input handling, UI pointer events).</summary>
    public void AddEarlySystem(Action a) => earlySystems.Add(a);

    /// <summary>A pass run after every physics step's FixedUpdate (contacts).</summary>
    public void AddFixedSystem(Action a) => fixedSystems.Add(a);

    /// <summary>A pass run after LateUpdate (animation, particles, audio bookkeeping).</summary>
    public void AddLateSystem(Action a) => lateSystems.Add(a);

    /// <summary>Static state outside the engine (the game's singletons) registers its reset here.</summary>
    public static event Action? Resetting;

    /// <summary>Tears the current world down and clears every registered static, for a clean test.</summary>
    public static void ResetStatics()
    {
        // Handlers run while the world is still current, so they can use the static helpers.
        // Afterwards Current throws until a world is created or made current.
        Resetting?.Invoke();
        current = null;
    }

    // ---------------------------------------------------------------- the loop

    /// <summary>
    /// One frame: physics steps as scaled time accumulates (each with its contact reports), scene loads
    /// that are due, pending starts, the frame step, routines, late step, end of frame, destruction.
    /// </summary>
    public void Step(float frameSeconds)
    {
        // With two worlds alive, the static helpers must speak to the one being stepped.
        Current = this;
        var t = Time;
        // A negative or NaN frame counts as zero seconds, and a stall of 0.5 s is cut to the
        // default maximum of a third of a second. The cut comes before scaling, so it limits
        // unscaled time as well.
        if (frameSeconds < 0 || float.IsNaN(frameSeconds)) frameSeconds = 0;
        if (frameSeconds > t.MaximumDeltaTime) frameSeconds = t.MaximumDeltaTime;
        t.FrameCount++;
        t.UnscaledDeltaTime = frameSeconds;
        t.FrameDeltaTime = frameSeconds * t.TimeScale;
        t.RealtimeAsDouble += frameSeconds;
        t.TimeAsDouble += t.FrameDeltaTime;

        RunPendingStarts();
        double target = t.TimeAsDouble;
        // Fixed time catches up with scaled time in whole steps and the remainder carries over.
        // With frames of 1/60 s and steps of 0.02 s, the first frame runs none (0.0167), the
        // second one (0.0333) and the third one (0.05). The small tolerance keeps rounding from
        // delaying a step that is exactly due. The loop relies on a positive FixedDeltaTime to
        // move towards target.
        while (t.FixedTimeAsDouble + t.FixedDeltaTime <= target + 1e-7)
        {
            t.FixedTimeAsDouble += t.FixedDeltaTime;
            // Makes DeltaTime return the fixed step for everything called in here, including
            // Start; the finally restores frame time even if something escapes.
            t.InFixedStep = true;
            try
            {
                // Behaviours enabled by the previous physics step get their Start before their
                // first FixedUpdate.
                RunPendingStarts();
                RunPass(fixedUpdaters, Hooks.FixedUpdate);
                foreach (var s in fixedSystems) Guard(s, "physics step");
            }
            finally { t.InFixedStep = false; }
        }

        // Loads happen after physics, so a scene loaded now gets Update in this frame but its
        // first FixedUpdate in a later one.
        Scenes.ProcessDue();
        foreach (var s in earlySystems) Guard(s, "early system");
        // Scene callbacks and early systems may have enabled behaviours; without this their first
        // Update would slip to the next frame, as RunPass skips what has not started.
        RunPendingStarts();
        RunPass(updaters, Hooks.Update);
        Routines.RunFramePass();
        // Only moves expired entries to pendingDestroy, so these objects still get this frame's
        // LateUpdate before FlushDestroys removes them.
        RunDelayedDestroys();
        RunPass(lateUpdaters, Hooks.LateUpdate);
        foreach (var s in lateSystems) Guard(s, "late system");
        Routines.RunEndOfFramePass();
        // Teardown waits until the passes are over, so an object destroyed in Update stays usable
        // for the rest of the frame. Compact follows because teardown leaves holes.
        FlushDestroys();
        Compact();
    }

    /// <summary>
    /// Caught per system, so one that throws does not keep the following ones from running.
    /// </summary>
    private void Guard(Action a, string where)
    {
        try { a(); }
        catch (Exception e) { ReportFault(e, FaultKind.System, where, null, where); }
    }

    internal void StepFault(Exception e, string step, Behaviour b)
        => ReportFault(e, FaultKind.Step, step, b, $"{step} of {b.GetType().Name} on '{b.Name}'");

    private void RunPass(List<Behaviour?> list, Hooks hook)
    {
        // The count is taken once: a behaviour registered during the pass is appended beyond n and
        // waits for the next pass. One that is disabled and enabled again moves to the end too, so
        // it cannot run twice in a pass.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.LiveEnabled || !b.Started) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.Update: b.Update(); break;
                    case Hooks.FixedUpdate: b.FixedUpdate(); break;
                    case Hooks.LateUpdate: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { StepFault(e, hook.ToString(), b); }
        }
    }

    internal void RunPendingStarts()
    {
        // Repeats until the queue is empty, so behaviours enabled by a Start are started in this
        // same call.
        while (pendingStarts.Count > 0)
        {
            startsRunning.Clear();
            startsRunning.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var b in startsRunning)
            {
                // Cleared first, so a behaviour skipped below because it is disabled can be queued
                // again by its next EnableLive.
                b.StartQueued = false;
                if (b.Started || !b.LiveEnabled || b.IsDestroyed) continue;
                // Set before the call: a Start that throws is not retried, and one that calls
                // StartAgain on itself keeps Started false and is queued for another run.
                b.Started = true;
                try { b.Start(); }
                catch (Exception e) { StepFault(e, "Start", b); }
            }
        }
    }

    private void Compact()
    {
        if (updateHoles > 0) { CompactList(updaters, Hooks.Update); updateHoles = 0; }
        if (fixedHoles > 0) { CompactList(fixedUpdaters, Hooks.FixedUpdate); fixedHoles = 0; }
        if (lateHoles > 0) { CompactList(lateUpdaters, Hooks.LateUpdate); lateHoles = 0; }
    }

    /// <summary>
    /// Slides the remaining entries down in order and rewrites their slots, which Unregister uses
    /// as indexes. For example [A, null, B, null] becomes [A, B] with B's slot going from 2 to 1,
    /// and the last two entries are cut off.
    /// </summary>
    private static void CompactList(List<Behaviour?> list, Hooks hook)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            switch (hook)
            {
                case Hooks.Update: b.UpdateSlot = w; break;
                case Hooks.FixedUpdate: b.FixedSlot = w; break;
                case Hooks.LateUpdate: b.LateSlot = w; break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---------------------------------------------------------------- life cycle

    private static readonly Dictionary<Type, Hooks> hookCache = new();

    /// <summary>
    /// Finds by reflection which hooks a type overrides, once per type, so behaviours without an
    /// Update never enter the updaters list. The cache is static and shared between worlds, hence
    /// the lock.
    /// </summary>
    private static Hooks HooksOf(Type type)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(type, out var h)) return h;
            h = Hooks.None;
            if (Overrides(type, nameof(Behaviour.Update))) h |= Hooks.Update;
            if (Overrides(type, nameof(Behaviour.FixedUpdate))) h |= Hooks.FixedUpdate;
            if (Overrides(type, nameof(Behaviour.LateUpdate))) h |= Hooks.LateUpdate;
            if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) || Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Collider))) h |= Hooks.Trigger;
            hookCache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        // GetMethod returns the most derived version, so a declaring type other than Behaviour
        // means some class in between, or the type itself, supplies a body. The empty args select
        // the overload without parameters.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// While something is being built, the object goes to the innermost build list and stays
    /// without life-cycle calls. Otherwise it turns live in the active scene, or stays outside any
    /// scene when none is active.
    /// </summary>
    internal void OnObjectCreated(GameObject go)
    {
        if (BuildContexts.Count > 0)
        {
            BuildContexts.Peek().Add(go);
            return;
        }
        // Made at run time: it joins the active scene at once.
        var scene = Scenes.ActiveScene;
        if (scene is null) return;
        go.Scene = scene;
        scene.AddRoot(go);
        go.IsLive = true;
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        // Must come before CountMade, which reads HookMask to decide which updater lists need
        // room.
        if (c is Behaviour b) b.HookMask = HooksOf(b.GetType());
        CountMade(c, 1);
        // In a live, active object Awake and OnEnable run inside the adding call. During a build
        // this returns, and ActivateTree wakes the component later.
        if (!go.IsLive || !go.ActiveInHierarchy || go.IsDestroyed) return;
        if (c is Behaviour beh) WakeAndEnable(beh);
    }

    // How many components exist of each kind the world lists while enabled. Any of them may be enabled at once
    // (a pool's pieces, a lane's vehicles), so the lists keep room for all of them from when they are made:
    // enabling one in play never grows a list.
    private int renderersMade, animatorsMade, playersMade, collidersMade, updatersMade, fixedMade, lateMade;

    /// <summary>
    /// Called with 1 when a component is added and -1 when it is destroyed. Only a rise reserves
    /// room; a fall lowers the count and leaves capacity alone. Each component must be counted out
    /// once, or the reservations drift.
    /// </summary>
    private void CountMade(Component c, int delta)
    {
        switch (c)
        {
            case MeshRenderer: renderersMade += delta; if (delta > 0) Render.Reserve(renderersMade); break;
            case Animator: animatorsMade += delta; if (delta > 0) Animation.ReserveAnimators(animatorsMade); break;
            case SimpleAnimation: playersMade += delta; if (delta > 0) Animation.ReservePlayers(playersMade); break;
            case Collider: collidersMade += delta; if (delta > 0) Physics.Reserve(collidersMade); break;
        }
        if (c is not Behaviour b) return;
        var hooks = b.HookMask;
        if ((hooks & Hooks.Update) != 0) { updatersMade += delta; if (delta > 0) updaters.EnsureCapacity(updatersMade); }
        if ((hooks & Hooks.FixedUpdate) != 0) { fixedMade += delta; if (delta > 0) fixedUpdaters.EnsureCapacity(fixedMade); }
        if ((hooks & Hooks.LateUpdate) != 0) { lateMade += delta; if (delta > 0) lateUpdaters.EnsureCapacity(lateMade); }
    }

    private void WakeAndEnable(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            // Set before the call, so Awake runs once even when it throws or leads back here.
            b.Awoken = true;
            try { b.Awake(); }
            catch (Exception e) { StepFault(e, "Awake", b); }
        }
        // Checked again after Awake, which may have disabled, deactivated or destroyed the
        // behaviour, or already enabled it through OnBehaviourEnabledChanged.
        if (b.Enabled && !b.LiveEnabled && b.GameObject.ActiveInHierarchy && !b.IsDestroyed) EnableLive(b);
    }

    private void EnableLive(Behaviour b)
    {
        // Marked and registered before OnEnable, so a behaviour that disables itself there is
        // properly unregistered by DisableLive. LiveEnabled is then false and no Start is queued
        // below.
        b.LiveEnabled = true;
        Register(b);
        try { b.OnEnable(); }
        catch (Exception e) { StepFault(e, "OnEnable", b); }
        // Started survives disabling, so enabling a behaviour again runs OnEnable but not a second
        // Start.
        if (!b.Started && !b.StartQueued && b.LiveEnabled)
        {
            b.StartQueued = true;
            pendingStarts.Add(b);
        }
    }

    /// <summary>
    /// Makes Start run once more. Until it has, RunPass leaves the behaviour out of its passes; if
    /// it is disabled now, the next EnableLive queues the Start.
    /// </summary>
    internal void StartAgain(Behaviour b)
    {
        if (b.IsDestroyed) return;
        b.Started = false;
        if (b.StartQueued || !b.LiveEnabled) return;
        b.StartQueued = true;
        pendingStarts.Add(b);
    }

    private void DisableLive(Behaviour b)
    {
        // Teardown can arrive here twice, through DeactivateTree and then DestroyTree; this check
        // keeps OnDisable to one call per enable.
        if (!b.LiveEnabled) return;
        b.LiveEnabled = false;
        Unregister(b);
        try { b.OnDisable(); }
        catch (Exception e) { StepFault(e, "OnDisable", b); }
    }

    private void Register(Behaviour b)
    {
        // A negative slot means the behaviour is not in that list, which prevents double entries.
        if ((b.HookMask & Hooks.Update) != 0 && b.UpdateSlot < 0) { b.UpdateSlot = updaters.Count; updaters.Add(b); }
        if ((b.HookMask & Hooks.FixedUpdate) != 0 && b.FixedSlot < 0) { b.FixedSlot = fixedUpdaters.Count; fixedUpdaters.Add(b); }
        if ((b.HookMask & Hooks.LateUpdate) != 0 && b.LateSlot < 0) { b.LateSlot = lateUpdaters.Count; lateUpdaters.Add(b); }
    }

    private void Unregister(Behaviour b)
    {
        // Leaves a hole rather than removing the entry: a removal would shift the later ones,
        // making their slots wrong and a running pass skip one.
        if (b.UpdateSlot >= 0) { updaters[b.UpdateSlot] = null; b.UpdateSlot = -1; updateHoles++; }
        if (b.FixedSlot >= 0) { fixedUpdaters[b.FixedSlot] = null; b.FixedSlot = -1; fixedHoles++; }
        if (b.LateSlot >= 0) { lateUpdaters[b.LateSlot] = null; b.LateSlot = -1; lateHoles++; }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.GameObject;
        // A behaviour that has not awoken is left alone, because WakeAndEnable reads Enabled when
        // its turn comes.
        if (!go.IsLive || go.IsDestroyed || !go.ActiveInHierarchy || !b.Awoken) return;
        if (b.Enabled) EnableLive(b);
        else DisableLive(b);
    }

    /// <summary>The object became active in its hierarchy: wake and enable its subtree, depth first.</summary>
    internal void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Walked by index with a live count, since an Awake may add components. One added that way
        // is already awake when the loop reaches it, and WakeAndEnable then does nothing.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && go.ActiveInHierarchy) WakeAndEnable(b);
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            ActivateTree(tr.GetChild(i).GameObject);
    }

    /// <summary>The object stopped being active in its hierarchy: disable its subtree and end its routines.</summary>
    internal void DeactivateTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) DisableLive(b);
        Routines.StopAllOf(go);
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).GameObject;
            // A child that is inactive itself was not active before either, so its subtree has
            // nothing to disable.
            if (child.ActiveSelf) DeactivateTree(child);
        }
    }

    /// <summary>
    /// Marks the whole tree, inactive objects included, so that a component added later wakes at
    /// once if its object is active.
    /// </summary>
    private static void SetLive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        go.IsLive = true;
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++) SetLive(tr.GetChild(i).GameObject, scene);
    }

    /// <summary>
    /// Changes only the scene reference; root lists and life-cycle state are left to the caller.
    /// </summary>
    internal void MoveToScene(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++) MoveToScene(tr.GetChild(i).GameObject, scene);
    }

    /// <summary>Brings freshly built roots into a scene: every Awake/OnEnable of the batch, then (later) the starts.</summary>
    internal void GoLive(Scene scene, List<GameObject> roots)
    {
        // The whole batch is marked live before any Awake runs, so an Awake that reaches into
        // another root finds its scene set.
        foreach (var r in roots) SetLive(r, scene);
        // Colliders exist for queries before any Awake of the batch, so a grid built at creation sees the walls.
        foreach (var r in roots) Physics.RegisterTree(r);
        // An Awake of an earlier root may have destroyed a later one.
        foreach (var r in roots) if (!r.IsDestroyed) ActivateTree(r);
    }

    // ---------------------------------------------------------------- spawning and destruction

    internal GameObject Spawn(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        // Catches the objects the template creates, so they do not join the active scene one by
        // one. The list itself is not read afterwards, since the root leads to the tree.
        var built = new List<GameObject>();
        BuildContexts.Push(built);
        GameObject root;
        try { root = template.Build(); }
        finally { BuildContexts.Pop(); }
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene
            ?? throw new InvalidOperationException($"Cannot spawn '{template.Name}': no scene is loaded");
        if (root.Transform.Parent is not null) throw new InvalidOperationException($"Template '{template.Name}' must return its root object");
        if (parent is not null)
        {
            // False keeps the template's local values instead of its world placement. The root is
            // not live yet, so SetParent wakes nothing.
            root.Transform.SetParent(parent, false);
        }
        else
        {
            scene.AddRoot(root);
        }
        // World-space values, so they are applied after parenting, and before ActivateTree so that
        // Awake sees the final placement. A null leaves what the template set.
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } q) root.Transform.Rotation = q;
        SetLive(root, scene);
        Physics.RegisterTree(root);
        // Under a parent that is not live yet, waking is left to the activation of the parent's
        // tree.
        if (parent is null || parent.GameObject.IsLive) ActivateTree(root);
        return root;
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            // Measured in scaled time: a delay of 1 at TimeScale 0.5 takes two seconds of unscaled
            // frame time.
            delayedDestroy.Add((obj, Time.TimeAsDouble + delay));
            return;
        }
        // A second request in the same frame is ignored, so the object is queued once.
        if (obj.IsPendingDestroy) return;
        if (obj is Transform) throw new InvalidOperationException("Destroy the object, not its transform");
        obj.IsPendingDestroy = true;
        pendingDestroy.Add(obj);
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroy.Count == 0) return;
        // Backwards, so RemoveAt does not shift entries still to be visited.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroy[i];
            if (Time.TimeAsDouble + 1e-7 < at) continue;
            delayedDestroy.RemoveAt(i);
            ScheduleDestroy(obj, 0);
        }
    }

    private readonly List<EngineObject> destroying = new(32);

    private void FlushDestroys()
    {
        // OnDisable and OnDestroy may ask for further destruction; looping handles those requests
        // in this frame too.
        while (pendingDestroy.Count > 0)
        {
            destroying.Clear();
            destroying.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            foreach (var o in destroying) DestroyNow(o);
        }
    }

    /// <summary>Tears an object down at once: OnDisable, then OnDestroy, children first.</summary>
    internal void DestroyNow(EngineObject o)
    {
        // An object can be queued on its own and also go down with its parent, so the later call
        // has to do nothing.
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go:
                // Runs OnDisable across the whole subtree before the first OnDestroy, so no
                // OnDestroy meets a sibling that is still enabled.
                if (go.IsLive && go.ActiveInHierarchy) DeactivateTree(go);
                // Unlinks only the top object from its parent or scene; the links inside the
                // subtree stay for DestroyTree to follow.
                go.Transform.DetachForDestroy();
                DestroyTree(go);
                break;
            case Behaviour b:
                DisableLive(b);
                Routines.StopAll(b);
                b.IsDestroyed = true;
                CountMade(b, -1);
                // OnDestroy is paired with Awake: a behaviour that never woke gets neither.
                if (b.Awoken) CallOnDestroy(b);
                b.GameObject.Components.Remove(b);
                break;
            case Component c:
                c.IsDestroyed = true;
                CountMade(c, -1);
                c.GameObject.Components.Remove(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        var tr = go.Transform;
        for (int i = tr.ChildCount - 1; i >= 0; i--) DestroyTree(tr.GetChild(i).GameObject);
        foreach (var c in go.Components)
        {
            // A component destroyed on its own has already been counted out by DestroyNow.
            if (!c.IsDestroyed) CountMade(c, -1);
            if (c is Behaviour b)
            {
                DisableLive(b);
                b.IsDestroyed = true;
                if (b.Awoken) CallOnDestroy(b);
            }
            c.IsDestroyed = true;
        }
        Routines.StopAllOf(go);
        go.IsDestroyed = true;
        go.IsLive = false;
    }

    private void CallOnDestroy(Behaviour b)
    {
        try { b.OnDestroy(); }
        catch (Exception e) { StepFault(e, "OnDestroy", b); }
    }

    // ---------------------------------------------------------------- finding

    // By index: a foreach over the read-only list would box its enumerator on every search.
    internal GameObject? FindWithTag(string tag)
    {
        var scenes = Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
            foreach (var r in scenes[i].Roots)
            {
                var f = FindTag(r, tag);
                if (f is not null) return f;
            }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        // An inactive object hides its whole subtree from the search. Otherwise the object is
        // tested before its children, scenes in load order.
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        if (go.Tag == tag) return go;
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var f = FindTag(tr.GetChild(i).GameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller reusing a list has to empty it first.
    /// </summary>
    internal void FindAllWithTag(string tag, List<GameObject> results)
    {
        var scenes = Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
            foreach (var r in scenes[i].Roots) CollectTag(r, tag, results);
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (go.Tag == tag) results.Add(go);
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++) CollectTag(tr.GetChild(i).GameObject, tag, results);
    }

    /// <summary>The first active, enabled component of a type in the loaded scenes.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        // Searches root by root and stops at the first that yields a match, allocating one list
        // per call.
        var tmp = new List<T>();
        foreach (var s in Scenes.LoadedScenes)
            foreach (var r in s.Roots)
            {
                tmp.Clear();
                r.GetComponentsInChildren(tmp);
                if (tmp.Count > 0) return tmp[0];
            }
        return null;
    }

    /// <summary>Every object in the loaded scenes, active or not; for tests and the renderer.</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var s in Scenes.LoadedScenes) foreach (var r in s.Roots) n += CountTree(r);
        return n;
    }

    private static int CountTree(GameObject go)
    {
        // Counts the object itself plus each child's tree: a root with two children, one of which
        // has a child, gives 4.
        int n = 1;
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++) n += CountTree(tr.GetChild(i).GameObject);
        return n;
    }
}
