using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The garage's dyno room: the current vehicle stands strapped on a rolling road; a run spins rollers and wheels
/// up, revs the engine, holds full power for three seconds, draws the horsepower and torque curves on the chart,
/// reports the peak and average figures to the menu, and winds down again.
/// </summary>
public class DynoRoomController : Component
{
    public const string NoCurveNote = "No dyno curve for this vehicle: nothing was measured.";

    static readonly PerWorld<DynoRoomController> s_instance = new();

    /// <summary>The scene's dyno; the last one created wins.</summary>
    public static DynoRoomController? Instance => s_instance.Value;

    public Chart? graph;
    /// <summary>The chart's series of the horsepower and the torque line.</summary>
    public int Line0, Line1 = 1;
    public Transform? CarPos;
    public LineRenderer[] RStraps = Array.Empty<LineRenderer>(), FStraps = Array.Empty<LineRenderer>();
    public Transform? FrontDynoStand, RearDynoStand;
    public Transform[] Rollers = Array.Empty<Transform>();
    public KeyedCurve? GasTruckCurve, DieselTruckCurve, AtvCurve, BikeCurve, CrawlersCurve, UtvCurve;
    public float TorqueCurveMultiplier = 0.5f;
    public float TrucksHPMultiplier = 2f, AtvsHPMultiplier = 2f, UtvsHPMultiplier = 2f, BikesHPMultiplier = 2f, CrawlersHPMultiplier = 2f;
    public float DynoRatio;
    public CarController? car;
    public Rigidbody? carRigidbody;
    public EngineController? engineController;
    public Routine? dynoRoutine;
    public List<Vector2> HPCurve = new(), TQCurve = new();
    /// <summary>Why the last run drew no curve; empty when it drew one.</summary>
    public string LastRunNote = "";

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    /// <summary>Puts the vehicle on the rollers: at the car position, the stands under its first and last wheel, both axles driven.</summary>
    public void InitializeDyno(GameObject vehicle)
    {
        car = vehicle.GetComponent<CarController>();
        carRigidbody = vehicle.GetComponent<Rigidbody>();
        engineController = vehicle.GetComponentInChildren<EngineController>();
        if (engineController != null) engineController.Enabled = true;
        if (CarPos.IsAlive())
        {
            vehicle.Transform.Position = CarPos!.Position;
            vehicle.Transform.Rotation = CarPos.Rotation;
        }
        if (!car.IsAlive()) return;
        var wheels = car!.wheels.Where(w => w.wc.IsAlive()).ToList();
        if (wheels.Count > 0)
        {
            MoveStandTo(FrontDynoStand, wheels[0].wc!.Transform.Position.Z);
            MoveStandTo(RearDynoStand, wheels[^1].wc!.Transform.Position.Z);
        }
        car.Enabled = true;
        car.FWD = true;
        car.RWD = true;
        car.PreventFromSideSliding = false;
        car.OnValidate();
    }

    static void MoveStandTo(Transform? stand, float z)
    {
        if (!stand.IsAlive()) return;
        var p = stand!.Position;
        stand.Position = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Takes the vehicle off: the wheels and the engine stop being driven by the dyno.</summary>
    public void DeinitializeDyno()
    {
        StopDyno();
        DynoRatio = 0f;
        if (car.IsAlive()) SetWheelSpin(car!, 0f);
        if (engineController.IsAlive()) engineController!.FakeRPMTarget = 0f;
        car = null;
        carRigidbody = null;
        engineController = null;
    }

    /// <summary>Starts a run; a run under way is stopped where it is first.</summary>
    public void StartDyno()
    {
        StopDyno();
        dynoRoutine = StartRoutine(DoDyno());
    }

    void StopDyno()
    {
        if (dynoRoutine != null) StopRoutine(dynoRoutine);
        dynoRoutine = null;
    }

    public bool Running => dynoRoutine != null;

    IEnumerator DoDyno()
    {
        DynoRatio = 0f;
        yield return null;
        float f = 0f;
        while (f <= 1f)
        {
            DynoRatio = f;
            f += 0.01f;
            yield return null;
        }
        DynoRatio = 1f;
        yield return new WaitForSeconds(3f);
        BuildCurve(car.IsAlive() ? car!.GetMaxTorque() : 0f);
        DynoRatio = 1f;
        yield return null;
        f = 1f;
        while (f >= 0f)
        {
            DynoRatio = f;
            f -= 0.005f;
            yield return null;
        }
        DynoRatio = 0f;
        dynoRoutine = null;
    }

    protected override void Update()
    {
        if (!car.IsAlive()) return;
        SetWheelSpin(car!, (DynoRatio + 0.3f) * 15f);
        var first = car!.wheels.Count > 0 ? car.wheels[0].wc : null;
        if (first.IsAlive() && first!.IsGrounded && carRigidbody.IsAlive() && !carRigidbody!.IsKinematic)
            carRigidbody.AddTorque(car.Transform.Right * (-5000f * DynoRatio), ForceMode.Force);
        if (engineController.IsAlive()) engineController!.FakeRPMTarget = DynoRatio < 0f ? 800f : 800f + 5200f * Math.Min(DynoRatio, 1f);
        float turn = (DynoRatio + 0.3f) * 20f;
        foreach (var roller in Rollers)
            if (roller.IsAlive()) roller.Rotate(new Vector3(0f, 0f, turn));
        var (front, rear) = StrapAnchors(car);
        foreach (var s in RStraps)
            if (s.IsAlive() && s.PositionCount > 1) s.SetPosition(1, rear);
        foreach (var s in FStraps)
            if (s.IsAlive() && s.PositionCount > 1) s.SetPosition(1, front);
    }

    static void SetWheelSpin(CarController car, float spin)
    {
        foreach (var w in car.wheels)
        {
            var collider = w.wc.IsAlive() ? w.wc!.wheelCollider : null;
            if (collider != null) collider.FakeRPM = spin;
        }
    }

    /// <summary>
    /// Where the straps hold the vehicle: the body's winch points, else the middle of the front and the rear
    /// pair of wheels on a four-wheeler, the front and the rear wheel on a two-wheeler, the world origin otherwise.
    /// </summary>
    public static (Vector3 Front, Vector3 Rear) StrapAnchors(CarController car)
    {
        var body = car.GetComponent<BodyPartsSwitcher>();
        var w = car.wheels.Select(x => x.wc.IsAlive() ? x.wc!.Transform.Position : Vector3.Zero).ToList();
        Vector3 rear = w.Count == 4 ? (w[2] + w[3]) * 0.5f : w.Count == 2 ? w[1] : Vector3.Zero;
        Vector3 front = w.Count == 4 ? (w[0] + w[1]) * 0.5f : w.Count == 2 ? w[0] : Vector3.Zero;
        if (body != null && body.RearWinchPoint.IsAlive()) rear = body.RearWinchPoint!.Position;
        if (body != null && body.FrontWinchPoint.IsAlive()) front = body.FrontWinchPoint!.Position;
        return (front, rear);
    }

    /// <summary>The curve and horsepower multiplier of a vehicle kind; none for kinds the dyno has no curve for.</summary>
    public (KeyedCurve? Curve, float Multiplier) CurveFor(VehicleType type, bool diesel) => type switch
    {
        VehicleType.Truck => (diesel ? DieselTruckCurve : GasTruckCurve, TrucksHPMultiplier),
        VehicleType.ATV => (AtvCurve, AtvsHPMultiplier),
        VehicleType.SideBySide => (UtvCurve, UtvsHPMultiplier),
        VehicleType.Crawler => (CrawlersCurve, CrawlersHPMultiplier),
        VehicleType.Bike => (BikeCurve, BikesHPMultiplier),
        _ => (null, 0f),
    };

    /// <summary>
    /// The run's curves from the vehicle's maximum torque figure, the result handed to the menu and the chart
    /// drawn. A kind without a curve, a body without mass, a curve key at engine speed 0 or below (torque there
    /// would divide by zero) or a curve without any power draws nothing, reports zeros and says why.
    /// </summary>
    public void BuildCurve(float PeakHP)
    {
        var type = car.IsAlive() && car!.vehicleDataManager.IsAlive() ? car.vehicleDataManager!.vehicleType
            : car.IsAlive() ? car!.GetComponent<VehicleDataManager>()?.vehicleType ?? VehicleType.Any : VehicleType.Any;
        bool diesel = engineController.IsAlive() && engineController!.Diesel;
        var (curve, multiplier) = CurveFor(type, diesel);
        float mass = carRigidbody.IsAlive() ? carRigidbody!.Mass : 0f;
        var result = Measure(curve, multiplier * PeakHP, TorqueCurveMultiplier, mass);
        HPCurve = result.HP;
        TQCurve = result.TQ;
        LastRunNote = result.Valid ? "" : NoCurveNote;
        if (!result.Valid) Log.Warning("Dyno: no curve for a " + type + (mass > 0f ? "" : " without mass") + "; the run drew nothing");
        DynoFinished(result.MaxHP, result.AvgHP, result.MaxTQ, result.AvgTQ);
        if (graph.IsAlive())
        {
            graph!.ClearSeries();
            graph.SetSeries(Line0, Array.Empty<Vector2>());
            graph.SetSeries(Line1, Array.Empty<Vector2>());
            if (result.Valid)
            {
                graph.YMin = 0f;
                graph.YMax = result.MaxHP * 1.1f;
                graph.SetSeries(Line0, HPCurve);
                graph.SetSeries(Line1, TQCurve);
            }
        }
    }

    public readonly record struct DynoMeasure(bool Valid, List<Vector2> HP, List<Vector2> TQ, float MaxHP, float AvgHP, float MaxTQ, float AvgTQ);

    /// <summary>The horsepower and torque curves over engine speed, and their peak and average figures.</summary>
    public static DynoMeasure Measure(KeyedCurve? curve, float peak, float torqueMultiplier, float mass)
    {
        var none = new DynoMeasure(false, new List<Vector2>(), new List<Vector2>(), 0f, 0f, 0f, 0f);
        if (curve == null || curve.Length == 0 || !(mass > 0f) || !float.IsFinite(peak)) return none;
        var keys = curve.Keys;
        float m = keys.Max(k => k.Value);
        if (!(m > 0f) || keys.Any(k => !(k.Time > 0f) || !float.IsFinite(k.Value))) return none;
        var hp = new List<Vector2>();
        var tq = new List<Vector2>();
        foreach (var k in keys)
        {
            float h = peak / m * k.Value;
            hp.Add(new Vector2(k.Time, h));
            tq.Add(new Vector2(k.Time, torqueMultiplier * h * 5252f / k.Time));
        }
        float maxTq = tq.Max(p => p.Y);
        return new DynoMeasure(true, hp, tq, peak, hp.Average(p => p.Y), maxTq > 0f ? maxTq : 0f, tq.Average(p => p.Y));
    }

    public void DynoFinished(float maxHP, float avgHP, float maxTQ, float avgTQ) => MenuManager.Instance?.DynoFinished(maxHP, avgHP, maxTQ, avgTQ);
}
