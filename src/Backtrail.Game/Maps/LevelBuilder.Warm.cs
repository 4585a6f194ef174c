using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

// The first vehicle spawned in a process pays for everything it is the first to use: its engine sound is
// synthesised, its effects are made, and all its code (driving, wheels, suspension, the physics of a moving
// body) is compiled on its first frame. Together that stopped the game for well over a hundred milliseconds on
// the frame the vehicle appeared. While a played map builds, the frames of the build that have time left over
// do that work ahead in small pieces instead, on the main thread like everything else: the vehicle's content
// is loaded and the code of its parts compiled, one method at a time, so the spawn itself finds them ready.
public partial class LevelBuilder
{
    /// <summary>Milliseconds into a frame after which no more build or warm-up work starts in it.</summary>
    public const double FrameShareMs = 30;

    /// <summary>Milliseconds into a frame after which the build does not resume in it at all (it waits for the next).</summary>
    public const double BusyFrameMs = 15;
    /// <summary>Milliseconds into a frame below which it counts as fresh: a heavy piece of warm-up starts only then.</summary>
    const double FreshFrameMs = 10;

    static readonly HashSet<Type> s_warmedTypes = new();
    static readonly HashSet<string> s_warmedContent = new(StringComparer.Ordinal);
    IEnumerator<object?>? _heavyWarmUp, _lightWarmUp;
    static volatile bool s_physicsCodeWarmed;
    bool _warmUpStarted;

    /// <summary>True once everything the spawn can use ahead has been loaded and compiled (or tried).</summary>
    public bool SpawnWarmedUp => _warmUpStarted && _heavyWarmUp == null && _lightWarmUp == null && (_codeAside == null || _codeAside.IsCompleted);

    /// <summary>Where frames are drawn, the light lane runs aside on the thread pool (see <see cref="CodeAside"/>).</summary>
    Task? _codeAside;

    /// <summary>
    /// Milliseconds a frame of the build aims at as a whole: its work stops early enough that, with the rest of the
    /// frame as the last frames had it (drawing under the loading window, the swap), the frame ends about here,
    /// leaving room under 50 ms for what cannot be foreseen (a program built, a collection, code compiled).
    /// </summary>
    public const double FrameAimMs = 32;

    /// <summary>
    /// Milliseconds into a frame up to which the build always has its share, however long the frames' tails run:
    /// on a machine so busy that drawing alone takes most of a frame, the build still gets on rather than crawl.
    /// </summary>
    const double LeastShareMs = 12;

    /// <summary>Milliseconds into this frame after which no more build or warm-up work starts in it.</summary>
    static double ShareLimitMs() => Math.Min(FrameShareMs, Math.Max(LeastShareMs, FrameAimMs - Time.FrameTailMs));

    /// <summary>Whether this frame still has time for the build's work (of the build's own share and of the frame as a whole).</summary>
    bool FrameHasTimeLeft() => FrameHasTimeFor(0);

    /// <summary>Whether a piece of work expected to take <paramref name="pieceMs"/> still fits this frame (see <see cref="FrameHasTimeLeft"/>).</summary>
    bool FrameHasTimeFor(double pieceMs) =>
        _frame.Elapsed.TotalMilliseconds + pieceMs < FrameBudgetMs && Time.MillisecondsIntoFrame + pieceMs < ShareLimitMs();

    /// <summary>
    /// What the next piece of each kind of work is expected to take, milliseconds: the longest of the last pieces,
    /// forgotten a little with each piece after it. A piece starts only where it is expected to fit, so that the
    /// pieces of a long step (a hill of the ground, a band of its weights) do not run a frame past its aim.
    /// </summary>
    double _buildPieceMs, _heavyPieceMs = 8, _lightPieceMs = 2;

    static void Expect(ref double estimate, double pieceMs) => estimate = Math.Max(pieceMs, estimate * 0.8);

    /// <summary>
    /// Does pieces of the spawn's warm-up for as long as this frame has time left. The warm-up runs in two lanes:
    /// heavy pieces (a sound synthesised, a copy of the vehicle made, a physics step) that may take several
    /// milliseconds each and so start only in a frame that has barely begun, and light ones (a method compiled)
    /// that fill the rest.
    /// </summary>
    void WarmUpInSpareTime()
    {
        if (!playingScene) return;
        if (!_warmUpStarted)
        {
            _warmUpStarted = true;
            var template = VehicleLoader.TemplateToSpawn();
            if (template == null) return;
            // The programs of what the scene holds (the water, the sky, props not yet shown) and then the vehicle's
            // are built under the build's window, one a frame, ahead of the frames that first show them.
            RenderWarmUp.AddLoadedScenes();
            RenderWarmUp.AddFrom(template);
            _heavyWarmUp = HeavyWarmUp(template).GetEnumerator();
            if (RenderWarmUp.Draws) _codeAside = Task.Run(CodeAside(RootTypes(template)));
            else _lightWarmUp = LightWarmUp(template).GetEnumerator();
        }
        bool heavyWaits = false;
        while (FrameHasTimeLeft())
        {
            double ms = Time.MillisecondsIntoFrame;
            // A heavy piece starts only in a frame that has barely begun, and where it is expected to fit (or in a
            // frame that has not begun at all, so that the lane always moves on).
            if (_heavyWarmUp != null && !heavyWaits && ms < FreshFrameMs && (ms < StartedFrameMs || FrameHasTimeFor(_heavyPieceMs)))
            {
                long traced = Stopwatch.GetTimestamp();
                Step(ref _heavyWarmUp);
                double took = Stopwatch.GetElapsedTime(traced).TotalMilliseconds;
                // A wait for the light lane costs nothing and tells nothing.
                heavyWaits = _heavyWarmUp != null && ReferenceEquals(_heavyWarmUp.Current, WaitsForLight);
                if (!heavyWaits) Expect(ref _heavyPieceMs, took);
                if (FrameTrace.On && took > 3) FrameTrace.Note("warm-up heavy piece (" + s_stage + ") " + took.ToString("F1", CultureInfo.InvariantCulture) + " ms");
            }
            else if (_lightWarmUp != null && (ms < StartedFrameMs || FrameHasTimeFor(_lightPieceMs)))
            {
                long traced = Stopwatch.GetTimestamp();
                Step(ref _lightWarmUp);
                double took = Stopwatch.GetElapsedTime(traced).TotalMilliseconds;
                Expect(ref _lightPieceMs, took);
                if (FrameTrace.On && took > 3) FrameTrace.Note("warm-up light piece (" + s_stage + ") " + took.ToString("F1", CultureInfo.InvariantCulture) + " ms");
            }
            else return;
        }
    }

    /// <summary>Milliseconds into a frame below which it has not really begun: a piece starts there whatever it is expected to take.</summary>
    const double StartedFrameMs = 3;

    /// <summary>Yielded by the heavy lane while it waits for the light one: the frame's time goes to the light lane.</summary>
    static readonly object WaitsForLight = new();

    static void Step(ref IEnumerator<object?>? lane)
    {
        bool more;
        try
        {
            more = lane!.MoveNext();
        }
        catch (Exception e)
        {
            // Only a head start: what could not be done ahead is done when the vehicle first needs it.
            Log.Warning("Warming up the vehicle ahead of its spawn stopped: " + e.Message);
            more = false;
        }
        if (more) return;
        lane!.Dispose();
        lane = null;
    }

    /// <summary>The heavy lane: the vehicle's sounds and effects, the body's first paint on a copy, a few steps of a moving body's physics.</summary>
    static IEnumerable<object?> HeavyWarmUp(GameObject template)
    {
        foreach (var piece in Guard(Sounds(template), "sounds")) yield return piece;
        foreach (var piece in Guard(FirstPaint(template), "first paint")) yield return piece;
        foreach (var piece in Guard(Records(), "records")) yield return piece;
        // The steps would compile the contact code themselves, all on one frame: they wait for the light lane to.
        while (!s_physicsCodeWarmed) yield return WaitsForLight;
        foreach (var piece in Guard(PhysicsWarmUp.InSteps(), "physics steps")) yield return piece;
    }

    /// <summary>The light lane: the physics code of a moving body, then the vehicle's own, a method per piece.</summary>
    static IEnumerable<object?> LightWarmUp(GameObject template)
    {
        foreach (var piece in Guard(PhysicsWarmUp.CodeInSteps(), "physics code")) yield return piece;
        s_physicsCodeWarmed = true;
        foreach (var piece in Guard(Code(RootTypes(template)), "vehicle code")) yield return piece;
    }

    /// <summary>
    /// The light lane's work done aside, on the thread pool, where frames are drawn: compiling code touches no
    /// object of the game, and a method that takes ten milliseconds to compile would hold a frame up that long.
    /// The code compiled there is compiled for every thread.
    /// </summary>
    static Action CodeAside(List<Type> roots) => () =>
    {
        try
        {
            foreach (var _ in PhysicsWarmUp.CodeInSteps()) { }
        }
        catch (Exception e)
        {
            Log.Warning("Warming up the physics code aside stopped: " + e.Message);
        }
        s_physicsCodeWarmed = true;
        try
        {
            foreach (var _ in Code(roots)) { }
        }
        catch (Exception e)
        {
            Log.Warning("Warming up the vehicle's code aside stopped: " + e.Message);
        }
    };

    /// <summary>A stage of a lane whose failure ends only that stage (said in the log), not the lane.</summary>
    /// <summary>The stage a lane ran last (for the frame trace).</summary>
    static string s_stage = "";

    static IEnumerable<object?> Guard(IEnumerable<object?> stage, string name)
    {
        using var e = stage.GetEnumerator();
        while (true)
        {
            try
            {
                s_stage = name;
                if (!e.MoveNext()) yield break;
            }
            catch (Exception ex)
            {
                Log.Warning("Warming up the vehicle ahead of its spawn: a stage stopped: " + ex.Message);
                yield break;
            }
            // A stage waiting on work aside says so, so the lane gives the frame to the other.
            yield return ReferenceEquals(e.Current, WaitsForLight) ? WaitsForLight : null;
        }
    }

    static IEnumerable<object?> Sounds(GameObject template)
    {
        foreach (var engine in template.GetComponentsInChildren<EngineController>(true))
        {
            string sound = engine.SoundTemplatePath();
            bool first;
            lock (s_warmedContent) first = s_warmedContent.Add(sound);
            if (!first) continue;
            foreach (var piece in VehicleEffectContent.LoadAheadInSteps(sound)) yield return piece;
        }
    }

    /// <summary>
    /// The player's record as play first writes it (the first dent that pays, a stash found): the first writing
    /// of a record type builds its serializer, tens of milliseconds in the middle of a physics step. Written to
    /// text and read back here, once per process, and dropped: nothing is stored.
    /// </summary>
    static IEnumerable<object?> Records()
    {
        lock (s_warmedContent)
            if (!s_warmedContent.Add("records")) yield break;
        // Aside, on the thread pool: the serializer is built once for every thread, and a fresh record written
        // and read there touches nothing of the game's.
        var aside = Task.Run(static () =>
        {
            var stats = new StatsData();
            string text = XmlSerialization.SerializeData(stats);
            _ = XmlSerialization.DeserializeData<StatsData>(text);
            _ = stats.Digest();
        });
        while (!aside.IsCompleted) yield return WaitsForLight;
        if (aside.Exception is { } e) Log.Warning("Warming up the record's writing stopped: " + e.InnerException?.Message);
    }

    /// <summary>The body is joined into one mesh and painted on the vehicle's first frame: done once on a copy that never wakes (under an inactive holder), then dropped.</summary>
    static IEnumerable<object?> FirstPaint(GameObject template)
    {
        if (template.GetComponent<BodyPartsSwitcher>() == null) yield break;
        lock (s_warmedContent)
            if (!s_warmedContent.Add("paint:" + template.Name)) yield break;
        var holder = new GameObject("Spawn warm-up");
        holder.SetActive(false);
        try
        {
            var copy = Instantiate(template, holder.Transform);
            yield return null;
            // The joining and the paint's picture a piece at a time, then the paint itself.
            if (copy.GetComponent<BodyPartsSwitcher>() is { } body)
            {
                foreach (var step in body.MergeBodyPartsInSteps()) yield return step;
                body.UpdateColor(false);
            }
            yield return null;
        }
        finally
        {
            DestroyImmediate(holder);
        }
    }

    static IEnumerable<object?> Code(List<Type> roots)
    {
        foreach (var method in MethodsToWarm(roots))
        {
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception)
            {
                // Some methods cannot be compiled ahead (unusual signatures): they compile when first called.
            }
            yield return null;
        }
    }

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The code a spawned vehicle runs on its first frames: its parts' own (with their bases and closures), the
    /// spawner's and the following camera's, and the models its parts drive with, each type once per process.
    /// </summary>
    static IEnumerable<MethodBase> MethodsToWarm(List<Type> roots)
    {
        foreach (var type in TypesToWarm(roots))
        {
            MethodBase[] methods;
            try { methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)]; }
            catch (Exception) { continue; }
            foreach (var m in methods)
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                yield return m;
            }
            lock (s_warmedTypes) s_warmedTypes.Add(type);
        }
    }

    /// <summary>The types of the vehicle's parts and of what drives it (read on the main thread: the parts are the game's objects).</summary>
    static List<Type> RootTypes(GameObject template) => template.GetComponentsInChildren<Component>(true).Select(c => c.GetType())
        .Where(t => t.Assembly == typeof(LevelBuilder).Assembly)
        .Concat([typeof(VehicleLoader), typeof(CameraController), typeof(VehicleAids), typeof(VehicleCondition), typeof(WheelPhysics),
            typeof(PowerParts), typeof(VehicleParts), typeof(TireModel), typeof(FrictionSettings), typeof(CustomWheelFrictionCurve),
            typeof(VehicleEffectRules), typeof(VehicleControls)])
        .Distinct().ToList();

    /// <summary>The roots with the game's own bases and nested types (closures, state machines), each once, those warmed already left out.</summary>
    static List<Type> TypesToWarm(IEnumerable<Type> roots)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        void Visit(Type t)
        {
            if (!seen.Add(t)) return;
            lock (s_warmedTypes)
                if (!s_warmedTypes.Contains(t)) found.Add(t);
            foreach (var nested in t.GetNestedTypes(Declared)) if (Warmable(nested)) Visit(nested);
        }
        foreach (var root in roots)
            for (var t = root; t != null && Warmable(t); t = t.BaseType) Visit(t);
        return found;
    }

    static bool Warmable(Type t)
    {
        if (t.ContainsGenericParameters || t.IsInterface || t.IsPointer || t.IsByRef) return false;
        return t.Assembly == typeof(LevelBuilder).Assembly;
    }
}
