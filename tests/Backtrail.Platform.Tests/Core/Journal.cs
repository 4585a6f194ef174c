namespace Backtrail.Platform.Tests.Core;

/// <summary>Callback journal of the current test thread (tests run in parallel on several threads).</summary>
internal static class Journal
{
    [ThreadStatic] static List<string>? _lines;
    public static List<string> Lines => _lines ??= new List<string>();
    public static void Add(string s) => Lines.Add(s);
    public static void Clear() => Lines.Clear();
}

/// <summary>Logs every lifecycle callback as "name:Callback".</summary>
internal class Recorder : Component
{
    public string Label = "";
    string L => Label.Length > 0 ? Label : RawNameOfObject;
    protected override void Awake() => Journal.Add(L + ":Awake");
    protected override void OnEnable() => Journal.Add(L + ":OnEnable");
    protected override void Start() => Journal.Add(L + ":Start");
    protected override void FixedUpdate() => Journal.Add(L + ":FixedUpdate");
    protected override void Update() => Journal.Add(L + ":Update");
    protected override void LateUpdate() => Journal.Add(L + ":LateUpdate");
    protected override void OnDisable() => Journal.Add(L + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(L + ":OnDestroy");
}

internal static class Names
{
    static int _n;
    /// <summary>A name no other test uses (scene and content names are process-wide).</summary>
    public static string Unique(string stem) => stem + "." + Interlocked.Increment(ref _n);
}
