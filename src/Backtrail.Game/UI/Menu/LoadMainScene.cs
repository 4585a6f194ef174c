using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A loading screen. Shown with a target scene it first runs the first-run check (a new player is sent to the
/// ramp road with the starter garage), then loads the target behind its progress bar; shown without a target it
/// is only a cover (a map's screen while the player's vehicle spawns, the menu's waiting overlay).
/// The bar moves in ten timed steps but never ahead of the work really done: the vehicle templates the next
/// scene spawns are built first, one per step, and the scene itself counts once it is built.
/// </summary>
public sealed class LoadMainScene : Component
{
    public const string RampScene = "Ramp";

    /// <summary>The progress bar; its fill runs from 0 to 1.</summary>
    public Image? loadingBar;
    /// <summary>The scene to load; empty: nothing to load (a cover only).</summary>
    public string sceneToLoad = "";
    /// <summary>Seconds of the progress display.</summary>
    public float loadingTime = 5f;
    /// <summary>The caption under the bar (optional).</summary>
    public Text? caption;

    Routine? _routine;

    /// <summary>The share of the real work done (content built and the scene built), 0..1.</summary>
    public float WorkDone { get; private set; }

    /// <summary>The value the bar shows.</summary>
    public float BarValue { get; private set; }

    /// <summary>The load under way, or none.</summary>
    public SceneLoad? Operation { get; private set; }

    /// <summary>Shows the screen with a target; an already shown screen begins again.</summary>
    public void Show(string target)
    {
        sceneToLoad = target ?? "";
        if (GameObject.ActiveSelf) BeginWork();
        else GameObject.SetActive(true);
    }

    /// <summary>Shows the screen as a cover without loading anything.</summary>
    public void ShowCover()
    {
        sceneToLoad = "";
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        LoadingCover.Show(this);
        BeginWork();
    }

    // A screen built active gets its target after it was enabled: its first frame begins the work then.
    protected override void Start()
    {
        if (_routine == null) BeginWork();
    }

    protected override void OnDisable()
    {
        LoadingCover.Hide(this);
        _routine = null;
    }

    void BeginWork()
    {
        if (string.IsNullOrEmpty(sceneToLoad) || !GameObject.ActiveInHierarchy) return;
        if (_routine != null) StopRoutine(_routine);
        LoadTutorial();
        _routine = StartRoutine(LoadingRoutine());
    }

    /// <summary>
    /// The first-run check: until the tutorial is finished the load goes to the ramp road; the first-run save is
    /// written only when no save exists, so a player's garage and money are never reset by it.
    /// </summary>
    public void LoadTutorial()
    {
        if (FirstRunSave.TutorialDone) return;
        FirstRunSave.WriteIfNoSave();
        // Back from a spawn that failed, the menu says why: sending the player to the ramp again would spawn
        // the same unreadable vehicle, over and over.
        if (sceneToLoad == GameRoad.MenuScene && GameRoad.PendingMenuMessage != null) return;
        sceneToLoad = RampScene;
    }

    /// <summary>The vehicle templates the target scene will build vehicles from: the owned vehicles'.</summary>
    static List<string> TemplatesToPrepare()
    {
        var names = new List<string>();
        foreach (var id in Utility.SavedVehicleIds() ?? new List<string>())
        {
            var text = DataStore.GetString(id, "");
            if (text.Length == 0) continue;
            var record = XmlSerialization.DeserializeData<VehicleData>(text);
            if (record?.VehicleName is { Length: > 0 } name && !names.Contains(name)) names.Add(name);
        }
        return names;
    }

    IEnumerator LoadingRoutine()
    {
        float L = loadingTime, E = 0f, F = 0f, S = L / 10f;
        WorkDone = 0f;
        SetBar(0f);
        var op = SceneManager.LoadSceneAsync(sceneToLoad);
        if (op == null)
        {
            Log.Error("The loading screen cannot load the scene \"" + sceneToLoad + "\"");
            _routine = null;
            yield break;
        }
        Operation = op;
        op.AllowSceneActivation = false;
        var templates = TemplatesToPrepare();
        int built = 0;
        while (E < L || op.Progress < 0.9f)
        {
            if (built < templates.Count)
            {
                VehicleTemplates.Resolve(templates[built]);
                built++;
            }
            WorkDone = (built + Math.Min(op.Progress / 0.9f, 1f)) / (templates.Count + 1);
            if (E < L)
            {
                E += S;
                F = Math.Min(F + Rand.Shared.Range(0.1f, 0.2f), 1f);
            }
            if (E > 0.9f * L && built >= templates.Count) op.AllowSceneActivation = true;
            SetBar(Math.Min(F, WorkDone));
            if (E < L) yield return new WaitForSeconds(S);
            else yield return null;
        }
        op.AllowSceneActivation = true;
        WorkDone = 1f;
        SetBar(1f);
        _routine = null;
    }

    void SetBar(float value)
    {
        BarValue = value;
        if (loadingBar.IsAlive()) loadingBar!.FillAmount = value;
    }

    /// <summary>
    /// A loading screen with its own canvas on top of everything: a dark cover, the game's name, a caption and
    /// the bar. Built inactive when <paramref name="active"/> is false.
    /// </summary>
    public static LoadMainScene Build(string target, bool active, string captionText = "Loading...")
    {
        var canvas = UiKit.Canvas("Loading screen", sortingOrder: 100);
        var root = (RectTransform)canvas.Transform;
        var cover = UiKit.Stretch("Cover", root);
        UiKit.Box(cover, new Color(0.06f, 0.065f, 0.08f, 0.82f)).RaycastTarget = true;
        UiKit.Label(UiKit.Centre("Title", root, 0, 170, 1400, 160), "BACKTRAIL", 120, TextAnchor.MiddleCenter, FontStyle.Bold, UiKit.Accent);
        UiKit.Label(UiKit.Centre("Tagline", root, 0, 60, 1400, 60), "off-road trucks, mud and trails", 36, TextAnchor.MiddleCenter, FontStyle.Italic, UiKit.Muted);
        var track = UiKit.Centre("Bar", root, 0, -120, 1100, 44);
        UiKit.Box(track, new Color(0.18f, 0.19f, 0.22f, 1f), 12f);
        var fill = UiKit.Stretch("Fill", track);
        fill.OffsetMin = new Vector2(5, 5);
        fill.OffsetMax = new Vector2(-5, -5);
        var bar = UiKit.Box(fill, UiKit.Accent, 9f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        var text = UiKit.Label(UiKit.Centre("Caption", root, 0, -200, 1100, 60), captionText, 34, TextAnchor.MiddleCenter, FontStyle.Normal, Color.white);
        var screen = canvas.GameObject.AddComponent<LoadMainScene>();
        screen.loadingBar = bar;
        screen.caption = text;
        screen.sceneToLoad = target;
        if (!active) canvas.GameObject.SetActive(false);
        return screen;
    }
}
