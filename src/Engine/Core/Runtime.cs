/*
 * Holds one host's object world and moves it forward through passes that the host calls.
 * Components register on being added or when their tree joins a scene; RefreshActivation then runs
 * Awake, OnEnable and OnDisable as needed and queues behaviours for RunPendingStarts, which makes
 * them eligible for the update passes. Destroy only queues its target, and FlushDestroyed does the
 * removal. Most passes fix their count at the start and walk by index, so callbacks may append to
 * the lists meanwhile; entries are flagged or nulled first and removed later. Exceptions from
 * behaviour callbacks are logged so that the pass goes on.
 */
using System.Reflection;

namespace Pucker.Engine;

/// <summary>
/// The live state of the object world: behaviours in creation order, step routines, delayed calls,
/// pending destruction and async operations. One per process; the host resets it.
/// </summary>
internal static class Runtime
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        /// <summary>
        /// The index of an entry is the behaviour's slot. Destruction leaves null there, so the
        /// other slots and any running loop stay valid until Compact closes the gaps.
        /// </summary>
        internal readonly List<Behaviour?> behaviours = new();
        internal readonly List<Behaviour> pendingStart = new();
        internal readonly List<Routine> routines = new();
        internal readonly List<DelayedCall> calls = new();
        internal readonly List<object> destroyQueue = new();
        internal readonly List<DelayedDestroy> delayedDestroys = new();
        internal readonly List<AsyncOperation> pendingOps = new();
        /// <summary>
        /// A null value records a failed lookup, so a missing name is not searched for by
        /// reflection again.
        /// </summary>
        internal readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();
        /// <summary>
        /// Counts the null entries in the behaviours list; FlushDestroyed uses it to decide when
        /// compacting pays.
        /// </summary>
        internal int deadBehaviours;
        internal long framePass;
        internal bool Alive;
        internal readonly Stack<List<Component>> listPool = new();
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    sealed class DelayedCall
    {
        public Behaviour owner = null!;
        public string method = "";
        public MethodInfo? info;
        public long dueTicks;
        /// <summary>
        /// Negative for a call that runs once; otherwise at least 1.
        /// </summary>
        public long intervalTicks;
        public bool cancelled;
    }

    sealed class DelayedDestroy
    {
        public object target = null!;
        public long dueTicks;
    }

    internal static List<Behaviour?> behaviours => S.behaviours;
    static List<Behaviour> pendingStart => S.pendingStart;
    static List<Routine> routines => S.routines;
    static List<DelayedCall> calls => S.calls;
    static List<object> destroyQueue => S.destroyQueue;
    static List<DelayedDestroy> delayedDestroys => S.delayedDestroys;
    static List<AsyncOperation> pendingOps => S.pendingOps;
    static Dictionary<(Type, string), MethodInfo?> methodCache => S.methodCache;
    /// <summary>
    /// Shared by all hosts, hence the interlocked increment, and not set back by Reset, so a number
    /// is not handed out again to a later world.
    /// </summary>
    static long serial;
    static int deadBehaviours { get => S.deadBehaviours; set => S.deadBehaviours = value; }
    internal static long framePass { get => S.framePass; set => S.framePass = value; }

    public static bool Alive { get => S.Alive; private set => S.Alive = value; }

    public static long NextSerial() => Interlocked.Increment(ref serial);

    /// <summary>
    /// Drops everything without running OnDisable or OnDestroy; Shutdown destroys the loaded trees
    /// first for that reason. The method cache and list pool stay, as neither holds objects of the
    /// old world.
    /// </summary>
    public static void Reset()
    {
        behaviours.Clear();
        pendingStart.Clear();
        routines.Clear();
        calls.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        pendingOps.Clear();
        deadBehaviours = 0;
        framePass = 0;
        Alive = true;
        SceneManager.Reset();
    }

    public static void Shutdown()
    {
        foreach (var s in SceneManager.LoadedScenes.ToArray())
        {
            // Walks a copy because DestroyNow takes each root out of the scene's own list.
            foreach (var r in s.roots.ToArray()) DestroyNow(r);
        }
        Reset();
        // Must follow Reset, which sets Alive to true.
        Alive = false;
    }

    // ----- registration and activation -----

    public static void OnComponentAdded(Component c)
    {
        // A negative slot means not registered, so a behaviour that is already in the list does
        // not get a second entry.
        if (c is Behaviour b && b.slot < 0)
        {
            b.slot = behaviours.Count;
            b.serial = NextSerial();
            behaviours.Add(b);
        }
        RefreshActivation(c);
    }

    /// <summary>Registers a tree that just joined a scene and runs its activation moments in tree order.</summary>
    public static void OnTreeJoined(SceneObject root)
    {
        // The whole tree is listed and registered before the first callback runs, so an Awake
        // finds its neighbours registered, and creation order follows tree order whatever the
        // callbacks do.
        var list = new List<Component>();
        Gather(root, list);
        foreach (var c in list)
        {
            if (c is Behaviour b && b.slot < 0)
            {
                b.slot = behaviours.Count;
                b.serial = NextSerial();
                behaviours.Add(b);
            }
        }
        foreach (var c in list) RefreshActivation(c);
    }

    /// <summary>
    /// Adds an object's own components before those of its children, so parents are activated
    /// first.
    /// </summary>
    static void Gather(SceneObject o, List<Component> list)
    {
        list.AddRange(o.components);
        foreach (var child in o.Transform.children) Gather(child.SceneObject, list);
    }

    // Activation can nest (an OnEnable that switches other objects), so lists are rented, not shared.
    static Stack<List<Component>> listPool => S.listPool;

    public static void RefreshSubtree(SceneObject root)
    {
        var list = listPool.Count > 0 ? listPool.Pop() : new List<Component>();
        try
        {
            Gather(root, list);
            for (int i = 0; i < list.Count; i++) RefreshActivation(list[i]);
        }
        finally
        {
            list.Clear();
            listPool.Push(list);
        }
    }

    /// <summary>
    /// Compares the state a component should have with its awoken and activeNotified flags and runs
    /// just the callbacks that close the gap; repeating it with nothing changed calls none. Awake
    /// needs only an active object in a scene, while OnEnable also needs the component to be
    /// enabled.
    /// </summary>
    public static void RefreshActivation(Component c)
    {
        var o = c.OwnerOrNull;
        if (o == null || c.destroyed) return;
        bool live = o.scene != null && !o.destroyed;
        bool objectActive = live && o.ActiveInHierarchy;
        if (objectActive && !c.awoken)
        {
            // Set before the call, so a refresh nested inside Awake does not run Awake again.
            c.awoken = true;
            Call(c, static x => x.Awake());
            // Awake may have destroyed its own component or object, and then OnEnable must not
            // follow.
            if (c.destroyed || o.destroyed) return;
        }
        bool shouldBeActive = objectActive && c.Enabled && !c.destroyed;
        if (shouldBeActive && !c.activeNotified)
        {
            c.activeNotified = true;
            Call(c, static x => x.OnEnable());
            // Start is left to RunPendingStarts. The Contains test keeps a behaviour switched off
            // and on again before that pass from being queued twice.
            if (c is Behaviour b && !b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
        else if (!shouldBeActive && c.activeNotified)
        {
            c.activeNotified = false;
            Call(c, static x => x.OnDisable());
        }
        // Tests the object, not the component: disabling just the behaviour leaves its routines
        // running, while deactivating its object ends them.
        if (!objectActive && c is Behaviour owner) StopRoutines(owner);
    }

    /// <summary>
    /// Logs a failing callback and carries on. The caller has set its flags by then, so a throwing
    /// Awake counts as done and is not retried.
    /// </summary>
    static void Call(Component c, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Changes only the scene reference throughout the tree; it touches no scene's root list and
    /// runs no activation.
    /// </summary>
    public static void MoveToScene(SceneObject o, Scene? scene)
    {
        SetScene(o, scene);
    }

    static void SetScene(SceneObject o, Scene? scene)
    {
        o.scene = scene;
        foreach (var c in o.Transform.children) SetScene(c.SceneObject, scene);
    }

    // ----- frame passes -----

    /// <summary>First activation of every behaviour that became active and has not started.</summary>
    public static void RunPendingStarts()
    {
        // Count is read anew each round, so behaviours enabled by another's Start get their own
        // Start in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // A behaviour disabled before its Start is passed over but stays in the list, as the
            // cleanup below removes only started or destroyed ones; it starts in a later pass once
            // active.
            if (b.started || b.destroyed || !b.activeNotified) continue;
            b.started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    /// <summary>
    /// One physics step's FixedUpdate: those of behaviours in no physics phase in creation order, the phases around the
    /// world's step (see <see cref="PhysicsPhase"/>).
    /// </summary>
    public static void RunFixedUpdate()
    {
        var behaviours = S.behaviours;
        // Behaviours registered during the pass lie beyond n and wait for the next one. The loop
        // relies on the list not shrinking meanwhile; here only Compact and Reset shorten it.
        int n = behaviours.Count;
        var phases = Physics.Schedule;
        phases.Open(behaviours, n);
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            // Null marks a destroyed behaviour, and those with a physics phase are left to the
            // schedule. The flags are read just before each call, so one disabled earlier in the
            // pass is skipped.
            if (b == null || b.physicsPhase >= 0 || !b.activeNotified || !b.started) continue;
            try
            {
                b.FixedUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        phases.Close(behaviours);
    }

    public static void RunUpdate()
    {
        var behaviours = S.behaviours;
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.activeNotified || !b.started) continue;
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void RunLateUpdate()
    {
        var behaviours = S.behaviours;
        // Counted afresh, so a behaviour registered during RunUpdate is within reach, but it is
        // skipped unless it has been started.
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.activeNotified || !b.started) continue;
            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void NotifySceneLoaded(Scene scene)
    {
        var behaviours = S.behaviours;
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            // Unlike the update passes this does not ask for started, so OnSceneLoaded can reach a
            // behaviour before its Start.
            if (b == null || !b.activeNotified) continue;
            try
            {
                b.OnSceneLoaded(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // ----- step routines -----

    public static void AddRoutine(Routine r) => routines.Add(r);

    /// <summary>
    /// Stops the routines but leaves them in the list, so it can be called from inside a running
    /// pass; ResumeFrameRoutines removes them at its end.
    /// </summary>
    public static void StopRoutines(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>Resumes the routines waiting for the physics step that just ran.</summary>
    public static void ResumeFixedStepRoutines()
    {
        // Each routine is visited once, so one that yields WaitForFixedStep again waits for the
        // next step, as does one added during this pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.WaitsForFixedStep) r.Advance();
        }
    }

    /// <summary>One resumption of every running routine, in the order they were started.</summary>
    public static void ResumeFrameRoutines()
    {
        // Raised before the loop because a frame wait needs a pass later than its stamp. A routine
        // that yields null during pass 8 is stamped 8 and resumes in pass 9, never twice in one
        // pass.
        framePass++;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.ReadyInFramePass(framePass)) r.Advance();
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }


    // ----- delayed calls -----

    public static void ScheduleCall(Behaviour owner, string method, float delay, float interval)
    {
        var type = owner.GetType();
        if (!methodCache.TryGetValue((type, method), out var info))
        {
            info = FindMethod(type, method);
            methodCache[(type, method)] = info;
        }
        if (info == null)
        {
            Log.Error("Invoke: " + type.Name + " has no parameterless method '" + method + "'");
            return;
        }
        // A delay below zero is due at once. An interval of 0 becomes one tick, while any negative
        // interval is stored as -1 and means a single call.
        calls.Add(new DelayedCall
        {
            owner = owner,
            method = method,
            info = info,
            dueTicks = Time.scaledTicks + Math.Max(0, Time.SecondsToTicks(delay)),
            intervalTicks = interval < 0 ? -1 : Math.Max(1, Time.SecondsToTicks(interval)),
        });
    }

    /// <summary>
    /// Climbs the base classes one by one, since reflection on a derived type does not return
    /// private methods of its bases. The declaration nearest to the actual type wins.
    /// </summary>
    static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>
    /// Only flags the calls, so an invoked method may cancel others or itself while RunDueCalls
    /// walks the list. A null method matches all calls of the owner.
    /// </summary>
    public static void CancelCalls(Behaviour owner, string? method)
    {
        foreach (var c in calls)
        {
            if (c.owner == owner && (method == null || c.method == method)) c.cancelled = true;
        }
    }

    public static bool HasCalls(Behaviour owner, string? method)
    {
        foreach (var c in calls)
        {
            if (!c.cancelled && c.owner == owner && (method == null || c.method == method)) return true;
        }
        return false;
    }

    public static void RunDueCalls()
    {
        if (calls.Count == 0) return;
        // Calls scheduled by an invoked method wait for the next pass, even with no delay.
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.cancelled) continue;
            if (c.owner.destroyed)
            {
                c.cancelled = true;
                continue;
            }
            if (Time.scaledTicks < c.dueTicks) continue;
            // Settled before the invocation, so a single call no longer shows in HasCalls while it
            // runs. Repeats count from the due time, not from now, which avoids drift: due at 100
            // with interval 10 and run at 125, the next is due at 110, so a backlog is worked off
            // one call per pass.
            if (c.intervalTicks < 0) c.cancelled = true;
            else c.dueTicks += c.intervalTicks;
            try
            {
                c.info!.Invoke(c.owner, null);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the method threw; the inner exception is the one with the
                // useful message and stack.
                Log.Exception(e.InnerException ?? e);
            }
        }
        calls.RemoveAll(static c => c.cancelled);
    }

    // ----- destruction -----

    public static void Destroy(object? target, float delay)
    {
        if (target == null) return;
        if (delay > 0)
        {
            // The target is not marked as pending, so an immediate Destroy can still take it
            // earlier; the late request then finds it destroyed and does nothing.
            delayedDestroys.Add(new DelayedDestroy { target = target, dueTicks = Time.scaledTicks + Time.SecondsToTicks(delay) });
            return;
        }
        // The pendingDestroy flag lets a target into the queue once, however often it is destroyed
        // in a frame. Targets of other types are ignored.
        switch (target)
        {
            case SceneObject o when !o.destroyed && !o.pendingDestroy:
                o.pendingDestroy = true;
                destroyQueue.Add(o);
                break;
            case Component c when !c.destroyed && !c.pendingDestroy:
                c.pendingDestroy = true;
                destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>End of frame: removes what was destroyed during it.</summary>
    public static void FlushDestroyed()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var d = delayedDestroys[i];
                // Passes through the normal queue, which is emptied just below, so a due target
                // goes in this same flush.
                if (Time.scaledTicks >= d.dueTicks) Destroy(d.target, 0);
            }
            delayedDestroys.RemoveAll(static d => Time.scaledTicks >= d.dueTicks);
        }
        // Destroying can queue more (OnDestroy destroying others); loop until quiet.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o:
                    DestroyNow(o);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        destroyQueue.Clear();
        // Compacting waits until more than 64 entries and over a quarter of the list are null: 65
        // dead among 200 pass (65 > 50), 65 among 300 do not (75).
        if (deadBehaviours > 64 && deadBehaviours > behaviours.Count / 4) Compact();
    }

    /// <summary>
    /// Destroys a tree at once, without the queue, running its callbacks before returning.
    /// </summary>
    public static void DestroyNow(SceneObject? o)
    {
        if (o == null || o.destroyed) return;
        var list = new List<SceneObject>();
        Subtree(o, list);
        // Deactivation first, for the whole tree, then destruction.
        foreach (var x in list)
        {
            foreach (var c in x.components)
            {
                if (c.activeNotified)
                {
                    c.activeNotified = false;
                    Call(c, static y => y.OnDisable());
                }
            }
        }
        foreach (var x in list)
        {
            foreach (var c in x.components)
            {
                bool wasAwake = c.awoken;
                // Set before OnDestroy, so a nested refresh or Destroy of this component does
                // nothing. OnDestroy goes only to components whose Awake was called.
                c.destroyed = true;
                if (wasAwake) Call(c, static y => y.OnDestroy());
                if (c is Behaviour b) Unregister(b);
            }
            x.destroyed = true;
        }
        o.Transform.Parent?.children.Remove(o.Transform);
        o.scene?.roots.Remove(o);
        // Comes last because the line above still needs the root's scene to leave its root list.
        foreach (var x in list) x.scene = null;
    }

    static void Subtree(SceneObject o, List<SceneObject> list)
    {
        list.Add(o);
        foreach (var c in o.Transform.children) Subtree(c.SceneObject, list);
    }

    static void DestroyComponentNow(Component c)
    {
        // A Transform goes only with its object, since the tree walks reach children through it.
        if (c.destroyed || c is Transform) return;
        if (c.activeNotified)
        {
            c.activeNotified = false;
            Call(c, static y => y.OnDisable());
        }
        bool wasAwake = c.awoken;
        c.destroyed = true;
        if (wasAwake) Call(c, static y => y.OnDestroy());
        if (c is Behaviour b) Unregister(b);
        // Needed here because the object lives on; DestroyNow leaves the component lists alone, as
        // it is looping over them.
        c.OwnerOrNull?.components.Remove(c);
    }

    static void Unregister(Behaviour b)
    {
        StopRoutines(b);
        CancelCalls(b, null);
        // The slot is trusted only if it still leads to this behaviour; after Reset has emptied
        // the list, an old slot could be out of range or belong to another.
        if (b.slot >= 0 && b.slot < behaviours.Count && behaviours[b.slot] == b)
        {
            behaviours[b.slot] = null;
            deadBehaviours++;
        }
        b.slot = -1;
    }

    static void Compact()
    {
        // Moves live entries down in order, so creation order holds. The write index never passes
        // the read index: A, null, B becomes A, B with B's slot changed from 2 to 1, and the tail
        // is cut.
        int w = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b == null) continue;
            b.slot = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        deadBehaviours = 0;
    }

    // ----- async operations -----

    public static void AddOperation(AsyncOperation op) => pendingOps.Add(op);

    /// <summary>Finishes the operations started in earlier frames.</summary>
    public static void FinishPendingOperations()
    {
        if (pendingOps.Count == 0) return;
        // Copied and cleared first, so an operation added while another finishes waits for the
        // next call.
        var batch = pendingOps.ToArray();
        pendingOps.Clear();
        foreach (var op in batch) op.Finish();
    }
}
