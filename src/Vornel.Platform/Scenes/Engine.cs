using System.Collections;
using System.Runtime.CompilerServices;
namespace Vornel.Platform;

/// <summary>A piece of the frame that the platform's subsystems plug in (pointer events, tweens, layout).</summary>
public interface IFrameSystem
{
    void Run(Engine engine);
}

public enum FramePhase
{
    /// <summary>After the input poll, before the per-frame hooks.</summary>
    Pointer,

    /// <summary>After the routines.</summary>
    Tweens,

    /// <summary>After destruction and scene loading, before drawing (the second layout pass).</summary>
    Late,
}

/// <summary>
/// The running game: the active scene, scene loading, game time, routines and the frame order
/// (input poll, layout, pointer events, per-frame hooks, routines, tweens, end-of-frame destruction and
/// scene loading, layout again, then the host draws). Hosts own one and step it.
/// </summary>
public sealed class Engine
{
    // The hooks' calls, made with the type (a static constructor runs before the first engine), not at the first
    // creation, start or destruction a game makes, which may come in a scene's first fight.
    internal static readonly Action<Component> CallOnCreate;
    internal static readonly Action<Component> CallOnStart;
    internal static readonly Action<Component> CallOnDestroyed;

    static Engine()
    {
        CallOnCreate = static x => x.OnCreate();
        CallOnStart = static x => x.OnStart();
        CallOnDestroyed = static x => x.OnDestroyed();
    }

    readonly Dictionary<string, Func<IEnumerable>> sceneBuilders = new(StringComparer.Ordinal);
    readonly List<EngineObject> destroyQueue = new(16);
    readonly List<Component> pendingStart = [];
    readonly List<Component> deferredCreate = [];
    readonly List<IFrameSystem> pointerSystems = [];
    readonly List<IFrameSystem> tweenSystems = [];
    readonly List<IFrameSystem> lateSystems = [];
    // Each service type has a slot of its own (see ServiceSlot): a frame asks for services hundreds of times.
    object?[] services = [];
    string? pendingScene;
    bool loadingScene;
    int buildDepth;

    public Engine()
    {
        Routines = new RoutineScheduler(this);
        Current = this;
    }

    /// <summary>The engine of the running host. Hosts set it; tests get a fresh one per host.</summary>
    public static Engine? Current { get; set; }

    public Scene? ActiveScene { get; private set; }

    internal RoutineScheduler Routines { get; }

    public int PendingRoutineCount => Routines.PendingCount;

    /// <summary>Game time in seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of the current frame: frame time × time scale.</summary>
    public float DeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of the frames stepped so far, whatever the time scale: the interface's own clock.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFrame { get; private set; }

    // ---------------------------------------------------------------- services and systems

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        var list = phase switch
        {
            FramePhase.Pointer => pointerSystems,
            FramePhase.Tweens => tweenSystems,
            _ => lateSystems,
        };
        list.Add(system);
    }

    /// <summary>Shares one object of a type with the rest of the engine (the event system, the tween runner).</summary>
    public void SetService<T>(T service) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        if (slot >= services.Length)
            Array.Resize(ref services, Math.Max(slot + 1, services.Length * 2));
        services[slot] = service;
        if (typeof(T) == typeof(TweenRunner))
            tweenRunner = (TweenRunner)(object)service;
    }

    // The tween runner, read without a lookup: a fight's every step starts a slide.
    TweenRunner? tweenRunner;

    internal TweenRunner? TweenRunner => tweenRunner;

    public T? GetService<T>() where T : class
    {
        int slot = ServiceSlot<T>.Index;
        var all = services;
        return slot < all.Length ? Unsafe.As<T?>(all[slot]) : null;
    }

    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        if (GetService<T>() is { } found)
            return found;
        var made = create();
        SetService(made);
        return made;
    }

    // A number per service type, handed out the first time the type is used: the type's slot in every engine.
    static int serviceTypes;

    static class ServiceSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref serviceTypes) - 1;
    }

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action build) => sceneBuilders[name] = () => Once(build);

    /// <summary>
    /// Registers a scene built in steps: each <c>yield</c> of <paramref name="steps"/> ends one. Every step's objects are
    /// created at the step's end. With <see cref="SceneLoadRoom"/> set, the steps and then the scene's start hooks are
    /// spread over as many frames as they need; without, the whole scene is built at once, as a scene of one step.
    /// </summary>
    public void RegisterSceneInSteps(string name, Func<IEnumerable> steps) => sceneBuilders[name] = steps;

    static IEnumerable Once(Action build)
    {
        build();
        yield break;
    }

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    public IEnumerable<string> SceneNames => sceneBuilders.Keys;

    /// <summary>
    /// Whether the frame has time left for one more piece of a scene load (a build step, a start hook), asked once before
    /// each piece (a new scene's first runs whatever the answer). Set by a host that keeps its frames short (it answers true at least once a
    /// frame, so the load goes on): a load then goes on over the next frames, during which nothing else of the game
    /// runs. Null (headless hosts) builds a scene whole in the frame it was asked for, its start hooks at the next.
    /// </summary>
    public Func<bool>? SceneLoadRoom { get; set; }

    /// <summary>True while a scene is being built, or its first start hooks run, over several frames.</summary>
    public bool IsLoadingScene => building is not null || startingLoaded;

    /// <summary>Replaces the active scene at the end of the current frame (at once when no frame runs).</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Error("[SceneLoader] -> Unknown scene \"" + name + "\"");
            return;
        }
        // A scene being built (or a creation hook of it) that asks for another scene gets it once the build is over.
        if (InFrame || loadingScene)
            pendingScene = name;
        else
            LoadSceneNow(name);
    }

    // The steps still to run of the scene being built, and, when loads are spread, whether its start hooks are still to run.
    IEnumerator? building;
    bool startingLoaded;
    int redirects;
    // Pieces the start hooks handed to the load (RunInLoad), in the order they run, and where the running one's own go.
    readonly List<Action> loadPieces = [];
    int piecesInsertAt;

    /// <summary>
    /// Runs <paramref name="piece"/> now; while a scene's start hooks are spread over frames, as a piece of that load
    /// instead: after the pieces asked for before it, before the next start hook, in a frame with room. A start hook
    /// that does much hands its parts on this way, so they land in frames of their own, in the order they would have run.
    /// </summary>
    public void RunInLoad(Action piece)
    {
        if (!startingLoaded || building is not null)
        {
            piece();
            return;
        }
        loadPieces.Insert(piecesInsertAt++, piece);
    }

    // Runs the handed-on pieces while the frame has room; answers whether all of them ran.
    bool RunLoadPiecesWhileRoom()
    {
        while (loadPieces.Count > 0)
        {
            if (!HasRoom())
                return false;
            var piece = loadPieces[0];
            loadPieces.RemoveAt(0);
            // What this piece hands on runs before the pieces already waiting, as it would run inside it.
            piecesInsertAt = 0;
            try
            {
                piece();
            }
            catch (Exception e)
            {
                Log.Error("[Engine] -> A piece of loading scene \"" + ActiveScene?.Name + "\" failed: " + e);
            }
        }
        piecesInsertAt = 0;
        return true;
    }

    void LoadSceneNow(string name)
    {
        redirects = 0;
        BeginLoad(name);
        ContinueLoad(firstPiece: true);
    }

    void BeginLoad(string name)
    {
        StopBuilding();
        if (ActiveScene is not null)
        {
            DestroyRoots(ActiveScene);
            ActiveScene.Compact();
        }
        destroyQueue.Clear();
        pendingStart.Clear();
        startsIdleCount = -1;
        ActiveScene = new Scene(name);
        building = sceneBuilders[name]().GetEnumerator();
        startingLoaded = SceneLoadRoom is not null;
    }

    void StopBuilding()
    {
        (building as IDisposable)?.Dispose();
        building = null;
        startingLoaded = false;
        loadPieces.Clear();
        piecesInsertAt = 0;
    }

    // Runs the load's pieces while the frame has room; the first piece of a new scene always runs, so that the old scene
    // is never left half gone. A scene that asks for another while it is built (or one of its creation hooks does) never
    // starts: the next one is built right away, and the last one asked for runs.
    void ContinueLoad(bool firstPiece)
    {
        const int MostRedirects = 16;
        loadingScene = true;
        try
        {
            while (building is not null)
            {
                // Asked before every piece, so a host counting its frame's pieces counts this one too.
                if (!HasRoom() && !firstPiece)
                    return;
                firstPiece = false;
                bool more = RunBuildStep();
                if (pendingScene is { } next)
                {
                    pendingScene = null;
                    if (++redirects < MostRedirects)
                    {
                        BeginLoad(next);
                        firstPiece = true;
                        continue;
                    }
                    Log.Error("[SceneLoader] -> Scenes asked for one another " + MostRedirects + " times while being built; \"" + ActiveScene?.Name + "\" stays");
                }
                if (!more)
                {
                    building = null;
                    // What led to the new scene reaches the log's file before the scene runs.
                    Log.FlushBuffers();
                }
            }
            if (startingLoaded && !RunStartsWhileRoom())
                startingLoaded = false;
        }
        finally
        {
            loadingScene = false;
        }
    }

    bool HasRoom() => SceneLoadRoom is not { } room || room();

    // One step of the build; answers whether more steps follow. Every object of the step exists before its creation hooks run, as if loaded from a file.
    bool RunBuildStep()
    {
        bool more = false;
        BeginBuild();
        try
        {
            more = building!.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error("[SceneLoader] -> Building scene \"" + ActiveScene?.Name + "\" failed: " + e);
        }
        EndBuild();
        return more;
    }

    /// <summary>Creation hooks of components added until <see cref="EndBuild"/> wait, so wiring can finish first.</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0)
            return;
        // Hooks may create further objects; those are created at once, since the build is over.
        var toCreate = deferredCreate.ToArray();
        deferredCreate.Clear();
        foreach (var c in toCreate)
            RunCreate(c);
    }

    internal void Created(Component c)
    {
        if (buildDepth > 0)
            deferredCreate.Add(c);
        else
            RunCreate(c);
    }

    void RunCreate(Component c)
    {
        if (c.IsDestroyed || c.created)
            return;
        c.created = true;
        SafeCall(c, CallOnCreate, "OnCreate");
        if (!c.IsDestroyed)
            pendingStart.Add(c);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj is SceneObject so)
        {
            if (so.destroyQueued)
                return;
            so.destroyQueued = true;
        }
        destroyQueue.Add(obj);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    [MethodImpl(HotCode.Optimised)]
    public void Step(float frameSeconds)
    {
        InFrame = true;
        FrameCount++;
        // The thread that runs the frames makes its log buffers in the first, not at the first line of a fight.
        if (FrameCount == 1)
            Log.PrepareThread();
        DeltaTime = frameSeconds * TimeScale;
        Time += DeltaTime;
        UnscaledTime += frameSeconds;

        Keyboard.BeginFrame();
        if (IsLoadingScene)
        {
            // A frame of a spread load does only the load: the new scene runs once it is complete.
            ContinueLoad(firstPiece: false);
            EndOfFrame();
            InFrame = false;
            RunSystems(lateSystems);
            Log.FlushIfDue();
            return;
        }
        RunStarts();
        RunSystems(pointerSystems);
        RunUpdates();
        Routines.Advance();
        RunSystems(tweenSystems);
        EndOfFrame();
        InFrame = false;
        RunSystems(lateSystems);
        // A game killed between two frames leaves its log up to the last second.
        Log.FlushIfDue();
    }

    // The hierarchy's count of activations and the list's length when a pass last found nothing to start: the
    // components left wait for an inactive object, and none can start before an object is activated or moved, or the list grows.
    long startsIdleAt = -1;
    int startsIdleCount = -1;

    [MethodImpl(HotCode.Optimised)]
    void RunStarts()
    {
        if (pendingStart.Count == startsIdleCount && HierarchyChanges.Activations == startsIdleAt)
            return;
        // Read before the pass: a hook that activates an object during it leaves the count moved on.
        long activations = HierarchyChanges.Activations;
        bool startedAny = false;
        // Objects created by a start hook start in the same pass: they are still before their first frame.
        for (int pass = 0; pass < 8 && pendingStart.Count > 0; pass++)
        {
            int count = pendingStart.Count;
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                var c = pendingStart[i];
                if (WaitsToStart(c, ref kept))
                    continue;
                startedAny = true;
                StartNow(c);
            }
            // Keep the inactive ones and whatever the hooks added after the walked part.
            int added = pendingStart.Count - count;
            KeepPendingStarts(kept, count);
            if (added == 0)
                break;
        }
        startsIdleAt = startedAny ? -1 : activations;
        startsIdleCount = pendingStart.Count;
    }

    // The new scene's start hooks one at a time while the frame has room, in the order the start pass runs them, each
    // followed by the pieces it handed on; answers whether any is left for the next frame. The inactive ones wait, as
    // they do in the start pass.
    bool RunStartsWhileRoom()
    {
        int kept = 0, next = 0;
        bool stopped = false;
        for (; next < pendingStart.Count; next++)
        {
            if (!RunLoadPiecesWhileRoom())
            {
                stopped = true;
                break;
            }
            var c = pendingStart[next];
            if (WaitsToStart(c, ref kept))
                continue;
            if (!HasRoom())
            {
                stopped = true;
                break;
            }
            StartNow(c);
        }
        if (!stopped && !RunLoadPiecesWhileRoom())
            stopped = true;
        KeepPendingStarts(kept, next);
        return stopped;
    }

    // A destroyed component is dropped, an inactive one keeps waiting (moved down to `kept`): neither starts now.
    [MethodImpl(HotCode.Optimised)]
    bool WaitsToStart(Component c, ref int kept)
    {
        // A spent component taken up again may still wait here from its first life: it starts once.
        if (c.IsDestroyed || c.started)
            return true;
        if (c.SceneObject.ActiveInHierarchy)
            return false;
        pendingStart[kept++] = c;
        return true;
    }

    static void StartNow(Component c)
    {
        c.started = true;
        SafeCall(c, CallOnStart, "OnStart");
    }

    // The pending list once walked up to `walked`: the first `kept` entries that still wait, then the ones not walked yet.
    [MethodImpl(HotCode.Optimised)]
    void KeepPendingStarts(int kept, int walked)
    {
        int rest = pendingStart.Count - walked;
        for (int i = 0; i < rest; i++)
            pendingStart[kept + i] = pendingStart[walked + i];
        pendingStart.RemoveRange(kept + rest, pendingStart.Count - kept - rest);
    }

    [MethodImpl(HotCode.Optimised)]
    void RunUpdates()
    {
        var scene = ActiveScene;
        if (scene is null)
            return;
        var list = scene.updatables;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var (c, hook) = (list[i].Component, list[i].Hook);
            if (c.updatesPaused || !c.started || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                continue;
            // The same as SafeCall, without a delegate and a cast per component and frame.
            try
            {
                hook.OnUpdate();
            }
            catch (Exception e)
            {
                HookFailed(c, "OnUpdate", e);
            }
            if (!ReferenceEquals(scene, ActiveScene))
                return;
        }
    }

    [MethodImpl(HotCode.Optimised)]
    void RunSystems(List<IFrameSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(this);
            }
            catch (Exception e)
            {
                Log.Error("[Engine] -> " + systems[i].GetType().Name + " failed: " + e);
            }
        }
    }

    [MethodImpl(HotCode.Optimised)]
    void EndOfFrame()
    {
        // Destroy hooks may queue more destruction; it is carried out in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
            SceneObject.DestroyImmediate(destroyQueue[i]);
        // Out of the queue, so a copy pool may take a destroyed object up again.
        for (int i = 0; i < destroyQueue.Count; i++)
            if (destroyQueue[i] is SceneObject so)
                so.destroyQueued = false;
        destroyQueue.Clear();
        ActiveScene?.Compact();

        if (pendingScene is not null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
    }

    // Last root first; a destruction hook may destroy other roots, so the index is checked each time.
    static void DestroyRoots(Scene scene)
    {
        var roots = scene.roots;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count)
                SceneObject.DestroyImmediate(roots[i]);
    }

    /// <summary>Calls a hook; a failing hook writes an error line and the frame goes on.</summary>
    internal static void SafeCall(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            HookFailed(c, hookName, e);
        }
    }

    static void HookFailed(Component c, string hookName, Exception e) =>
        Log.Error("[Engine] -> " + c.GetType().Name + "." + hookName + " on " + c.Name + " failed: " + e, c);

    /// <summary>Destroys every object and forgets routines; the host calls it on quit.</summary>
    public void Shutdown()
    {
        StopBuilding();
        if (ActiveScene is not null)
            DestroyRoots(ActiveScene);
        Routines.StopEverything();
        ActiveScene = null;
        if (ReferenceEquals(Current, this))
            Current = null;
    }
}

/// <summary>Game time of the running engine.</summary>
public static class GameTime
{
    public static double Now => Engine.Current?.Time ?? 0;

    public static float DeltaTime => Engine.Current?.DeltaTime ?? 0;

    public static long FrameCount => Engine.Current?.FrameCount ?? 0;

    /// <summary>Seconds stepped since the engine started, not slowed, sped up or stopped by the time scale.</summary>
    public static double UnscaledNow => Engine.Current?.UnscaledTime ?? 0;

    public static float TimeScale
    {
        get => Engine.Current?.TimeScale ?? 1f;
        set
        {
            if (Engine.Current is not null)
                Engine.Current.TimeScale = value;
        }
    }
}

/// <summary>Loads scenes by name.</summary>
public static class SceneLoader
{
    public static void Load(string name) => Engine.Current?.LoadScene(name);

    public static string? ActiveSceneName => Engine.Current?.ActiveScene?.Name;

    /// <summary>Runs a part of a start hook's work now, or as a piece of the scene load under way (<see cref="Engine.RunInLoad"/>).</summary>
    public static void RunInLoad(Action piece)
    {
        if (Engine.Current is { } engine)
            engine.RunInLoad(piece);
        else
            piece();
    }
}
