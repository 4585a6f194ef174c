using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The editor scene's panels, on the scene object of <see cref="LevelEditor"/>: one window per creation step, the
/// step buttons, the message box, the processing and warning windows, the gizmo buttons beside the edited object
/// and the placement ring. It keeps no map data except the generation window's drafts (three scatter slots and the
/// main pattern), which reach the map when the player presses Generate. Every control calls one editor operation;
/// the editor's change events come back here and redraw the window they concern.
/// </summary>
public partial class LevelEditorUI : Component
{
    // Links.
    public LevelEditor? levelEditor;
    public LevelEditorResources? editorResources;
    public Camera? mainCamera;

    // Step buttons.
    public Button? modifyTerrainButton, placeObjectsButton, finalizeButton, placeRoutesButton, addMudButton;

    /// <summary>The step bar's six buttons in step order (Generation first), coloured by the step shown.</summary>
    public Image?[] stepButtonImages = new Image?[6];

    // Message box.
    public GameObject? messageWindow;
    public Text? messageText, messageCaption;

    // Generation window.
    public GameObject? generateTerrainWindow;
    public Slider? seedSlider, sizeSlider, bumpsStrengthSlider, treeDensitySlider;
    public Toggle? onlyOnEdgesToggle, flatCenterToggle;
    public GameObject? modifyExtraObjectWindow;
    public Dropdown? extraObjectDropdown;
    public Slider? extraObjectDensitySlider;
    public Toggle? extraObjectEdgesOnlyToggle;
    public ExtraObjectButton?[] extraObjectButtons = new ExtraObjectButton?[3];
    public Image?[] patternImages = Array.Empty<Image?>();
    public int selectedTerrainPatternID;
    public Toggle? enableWaterToggle;
    public Slider? waterHeightSlider;
    public Toggle? frozenWaterToggle;
    public Image? randomGenerationButton, advancedGenerationButton;
    public GameObject? randomGenerationWindow, advancedGenerationWindow;
    public int lastExtraObjectSelected;
    public ExtraObjectReference[] usedExtraObjects = MapDescription.NewSlots();

    // Terrain modifying window.
    public GameObject? modifyTerrainWindow, tapOnScreenText, tapTodrawPathText, drawPathText;
    public Image?[] stampButtons = Array.Empty<Image?>(), pathPatternButtons = Array.Empty<Image?>();
    public Outline?[] modActionButtons = Array.Empty<Outline?>();
    public Image?[] paintTextureButtons = Array.Empty<Image?>();
    public Color selectedButtonColor = UiKit.Accent, deselectedButtonColor = UiKit.ControlColor;
    public GameObject? placeStampWarning;
    public CanvasGroup? modsToolsPanel;
    public Text? modificationTypeText;
    public Slider? modStrengthSlider;
    public GameObject? stampSettingsPanel, pathSettingsPanel, terrainPatternPanel;
    public GameObject? moveStampButton, sizeStampButton, removeStampButton, removePathButton;
    public GameObject? processingTerrainWindow;
    public Text? processingTerrainText;
    public GameObject? modsResetWarningWindow;
    public Text? modStrengthText;
    public Dropdown? addingExtraObjectDropdown;
    public GameObject? objectToAddWindow;
    public Image? stampModTypeButton, pathModTypeButton;
    public Color selectedModTypeButtonColor = UiKit.Accent, deselectedModTypeButtonColor = UiKit.ControlColor;
    public GameObject? stampSelectorWindow, pathSelectorWindow;
    /// <summary>The path tool's width; it shows the editor's width and writes it back.</summary>
    public Slider? pathWidthSlider;

    // Prop window.
    public GameObject? placingPropsWindow, propSelectorWindow;
    public PropButton? propButtonExample;
    public Transform? propButtonsParent;
    public Text? selectedPropNameText;
    public GameObject? tapToPlacePropText, selectPropText;
    public GameObject? movePropButton, sizePropButton, removePropButton, liftPropButton;
    public Text? scaleValueText;
    public CanvasGroup? propInteractionMenu;
    public Toggle? alignBySlopeToggle, snapToggle;
    public Image?[] propCategoryTabs = Array.Empty<Image?>();
    public Color selectedPropCategoryTabColor = UiKit.Accent, deselectedPropCategoryTabColor = UiKit.ControlColor;
    public Toggle? extra0Toggle, extra1Toggle;
    public Text? extra0NameText, extra1NameText;
    public RectTransform? placementWindowsParent;
    public GameObject? devPropsTab;

    // Placement ring.
    public CircleDrawer? circleDrawer;
    public float circleDrawerWidth = 0.5f;
    public float circleDrawerBaseRadius = 5f;
    public float circleDrawerMinRadius = 2f;
    public int circleDrawerPoints = 30;
    public Material? circleDrawerMaterial;
    public List<Vector3> directions = new();
    public int selectedPropCategory;
    public float currentCircleDrawerRadius;

    // Route window.
    public GameObject? placingRoutesWindow;
    public RouteButton? exampleRouteButton;
    public GameObject? tapToPlaceWaypointText;
    public Transform? routeButtonsParent;
    public Color selectedRouteButtonColor = UiKit.Accent, deselectedRouteButtonColor = UiKit.ControlColor;
    public CanvasGroup? routeSettingsWindow;
    public InputField? routeNameInputField;
    public GameObject? moveCheckpointButton, removeCheckpointButton, applyCheckpointButton;

    // Mud window.
    public GameObject? addingMudWindow;
    public CanvasGroup? mudStampSettingsGroup;
    public Text? mudStampsCountText;
    public Outline?[] mudStampPatterns = Array.Empty<Outline?>();
    public GameObject? moveMudStampButton, removeMudStampButton, sizeMudStampButton, applyMudStampButton;
    public GameObject? mudWarningMessage;
    public Slider? mudDepthSlider, mudViscositySlider;

    // Finalizing window.
    public GameObject? finalizingMapWindow, uploadWarningWindow, removalWarningWindow;
    public Text? spawnPointsCountText, propsCountText;
    public Button? uploadButton;
    public InputField? mapNameField, mapDescriptionField;
    public GameObject? spawnPointsWarning, metaWarning;
    public Button? mapRemovalButton;
    public GameObject? mapUploadingWindow, mapRemovalWindow;
    public Text? mapUploadStatusText, mapVisiblityStatusText;
    public GameObject? menu;
    public int spawnPointsCount;

    /// <summary>The canvas the panels were built on (by <see cref="LevelEditorPanels"/>), when they were built here.</summary>
    public Canvas? canvas;

    /// <summary>Builds the panels' widgets when the component is created without them (the scene's usual case).</summary>
    public bool buildPanels = true;

    /// <summary>The generation approach shown: random values or the advanced window.</summary>
    public bool randomApproach = true;

    /// <summary>Heights of the generation window with the random and with the advanced approach (0: left as built).</summary>
    public float randomGenerationHeight, advancedGenerationHeight;

    bool _listening;

    protected override void Awake()
    {
        usedExtraObjects = MapDescription.NewSlots();
        editorResources = LevelEditorTools.editorResources;
        if (buildPanels && canvas == null && generateTerrainWindow == null) LevelEditorPanels.Build(this);

        var ring = new GameObject(CircleDrawer.ObjectName);
        circleDrawer = ring.AddComponent<CircleDrawer>();
        circleDrawer.pointsCount = circleDrawerPoints;
        circleDrawer.width = circleDrawerWidth;
        circleDrawer.mat = circleDrawerMaterial;
        circleDrawer.Enabled = false;
        currentCircleDrawerRadius = circleDrawerBaseRadius;

        Listen();
    }

    /// <summary>The scene object holding what exists only while editing; the panels go under it, so play-testing hides them.</summary>
    public const string EditingComponentsName = "Level editor components";

    protected override void Start()
    {
        // The editor may have been added after the panels: listen now at the latest.
        Listen();
        if (canvas.IsAlive() && canvas!.Transform.Parent == null && GameObject.Find(EditingComponentsName) is { } editing)
            canvas.Transform.SetParent(editing.Transform, false);
        InitializeUI();
        mainCamera = Camera.Main;
    }

    protected override void OnDestroy()
    {
        if (circleDrawer.IsAlive()) Destroy(circleDrawer!.GameObject);
        if (canvas.IsAlive()) Destroy(canvas!.GameObject);
    }

    protected override void Update()
    {
        FollowPlacedProp();
        PoseButtons();
        UpdateCircleDrawer();
        if (scaleValueText.IsAlive())
        {
            var c = scaleValueText!.Color;
            scaleValueText.Color = new Color(c.r, c.g, c.b, Mathf.MoveTowards(c.a, 0f, Time.DeltaTime));
        }
    }

    /// <summary>Takes the editor of this object and listens to 17 of its change events (its route-created event has no use here).</summary>
    void Listen()
    {
        if (_listening) return;
        levelEditor = GetComponent<LevelEditor>();
        if (levelEditor == null) return;
        _listening = true;
        var e = levelEditor;
        e.OnCreationStepChanged += OnLevelCreationStepChanged;
        e.OnModActionChanged += OnModActionChanged;
        e.OnStampStateChanged += OnStampStateChanged;
        e.OnProcessingTerrainStarted += OnProcessingTerrainStarted;
        e.OnProcessingTerrainFinished += OnProcessingTerrainFinished;
        e.OnModsResetWarning += OnModsResetWarning;
        e.OnTerrainValuesRandomized += OnTerrainValuesRandomized;
        e.OnModTypeChanged += OnModTypeChanged;
        e.OnPathStateChanged += OnPathStateChanged;
        e.OnSelectedPropChanged += OnSelectedPropChanged;
        e.OnPropStateChanged += OnPropStateChanged;
        e.OnPlacedObjectScaleChanged += OnPlacedObjectScaleChanged;
        e.OnTerrainGenerated += OnTerrainGenerated;
        e.OnRouteCreationStepChanged += OnRouteCreationStepChanged;
        e.OnLevelUploadFinished += LevelUploadFinished;
        e.OnLevelRemovalFinished += LevelRemovalFinished;
        e.OnSelectedMudStampChanged += OnSelectedMudStampChanged;
    }

    LevelEditor? Editor => levelEditor.IsAlive() ? levelEditor : null;

    /// <summary>
    /// Puts every window in its starting state and the generation window's controls at the editor's values. Run when
    /// the scene starts and by the map builder, on a new map and again after a stored map has been rebuilt.
    /// </summary>
    public void InitializeUI()
    {
        var e = Editor;
        Show(generateTerrainWindow, false);
        if (e != null)
        {
            SetSeedFromMap(e.seed);
            SetSlider(sizeSlider, e.terrainSize);
            SetSlider(bumpsStrengthSlider, e.bumpsStrength);
            SetSlider(treeDensitySlider, e.treesDensity);
            SetToggle(onlyOnEdgesToggle, e.treesByEdgesOnly);
            SetToggle(flatCenterToggle, e.flatCenter);
        }
        Show(modifyExtraObjectWindow, false);
        if (e != null)
        {
            // The drafts and the pattern start from the map as it was opened, so Generate keeps what it holds.
            for (int i = 0; i < usedExtraObjects.Length; i++)
                usedExtraObjects[i] = (e.usedExtraObjects != null && i < e.usedExtraObjects.Length && e.usedExtraObjects[i] != null
                    ? e.usedExtraObjects[i] : new ExtraObjectReference { arrayID = -1 }).DeepCopy();
            UpdateExtraObjectsButtons();
            SetPattern(e.mainTextureID);
            SetToggle(enableWaterToggle, e.waterEnabled);
            SetSlider(waterHeightSlider, e.waterHeight);
            SetToggle(frozenWaterToggle, e.frozenWater);
        }
        Show(devPropsTab, GameState.devRights);
        Show(modifyTerrainWindow, false);
        Show(tapOnScreenText, false);
        Show(drawPathText, false);
        if (e != null)
        {
            SetSlider(modStrengthSlider, e.modStrength);
            SetSliderQuietly(pathWidthSlider, e.pathWidth);
        }
        Show(moveStampButton, false);
        Show(sizeStampButton, false);
        Show(removeStampButton, false);
        Show(removePathButton, false);
        Show(pathSelectorWindow, false);
        Show(processingTerrainWindow, false);
        Show(modsResetWarningWindow, false);
        Show(propSelectorWindow, false);
        SetText(selectedPropNameText, "NONE");
        Show(tapToPlacePropText, false);
        Show(selectPropText, false);
        ShowPropGizmos(false);
        if (e != null)
        {
            SetToggle(alignBySlopeToggle, e.alignBySlope);
            SetToggle(snapToggle, e.snapping);
        }
        Show(extra0Toggle, false);
        Show(extra1Toggle, false);
        RecolourStampButtons();
        e?.ChangeModAction(ModAction.LandscapeRaising);
        ChangePropCategory(0);
        foreach (var b in StepButtons)
            if (b.IsAlive()) b!.Interactable = false;
        Show(finalizingMapWindow, false);
        Show(uploadWarningWindow, false);
        Show(removalWarningWindow, false);
        Show(addingMudWindow, false);
        ShowCheckpointGizmos(false);
        ShowMudGizmos(false);
        Show(mapUploadingWindow, false);
        Show(mapRemovalWindow, false);
        Show(menu, false);
        Show(messageWindow, false);
        ToggleMapGenerationApproach(true);
    }

    public const string ErrorCaption = "Error";

    /// <summary>The editor's message box: a caption ("Success" or "Error") over a body.</summary>
    public void ShowMessage(string caption, string body)
    {
        Show(messageWindow, true);
        SetText(messageText, body);
        SetText(messageCaption, caption);
    }

    /// <summary>Closes the message box (its OK button).</summary>
    public void HideMessage() => Show(messageWindow, false);

    Button?[] StepButtons => [modifyTerrainButton, placeObjectsButton, finalizeButton, placeRoutesButton, addMudButton];

    // ------------------------------------------------------------------ helpers

    static void Show(GameObject? o, bool on)
    {
        if (o.IsAlive() && o!.ActiveSelf != on) o.SetActive(on);
    }

    static void Show(Component? c, bool on)
    {
        if (c.IsAlive()) Show(c!.GameObject, on);
    }

    static bool Shown(GameObject? o) => o.IsAlive() && o!.ActiveSelf;

    static void SetText(Text? t, string value)
    {
        if (t.IsAlive()) t!.Value = value;
    }

    static void SetToggle(Toggle? t, bool on)
    {
        if (t.IsAlive()) t!.IsOn = on;
    }

    static void SetInteractable(CanvasGroup? g, bool on)
    {
        if (g.IsAlive()) g!.Interactable = on;
    }

    /// <summary>
    /// Sets a slider to a value of the map, first widening its range when the value lies outside it (a map made
    /// elsewhere may hold any value its file format allows), so the control shows the map's value and writing
    /// it back changes nothing.
    /// </summary>
    public static void SetSlider(Slider? s, float value)
    {
        if (!s.IsAlive() || !float.IsFinite(value)) return;
        if (s!.WholeNumbers) value = MathF.Floor(value);
        if (value < s.MinValue) s.MinValue = value;
        if (value > s.MaxValue) s.MaxValue = value;
        s.Value = value;
    }

    /// <summary>The chosen entry of a row gets the selected colour, every other entry the deselected one.</summary>
    static void Recolour(Image?[] row, int chosen, Color selected, Color deselected)
    {
        for (int i = 0; i < row.Length; i++)
            if (row[i].IsAlive()) row[i]!.Color = i == chosen ? selected : deselected;
    }

    static void Recolour(Outline?[] row, int chosen, Color selected, Color deselected)
    {
        for (int i = 0; i < row.Length; i++)
            if (row[i].IsAlive()) row[i]!.EffectColor = i == chosen ? selected : deselected;
    }

    /// <summary>A number rounded to one decimal, halves to even, as the panels show sizes and densities.</summary>
    public static string OneDecimal(float value) => MathF.Round(value, 1, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>What a typed name or description may hold: one line and no "|", which separates the map file's fields.</summary>
    public static string CleanFieldText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOfAny(['\n', '\r', '|']) < 0) return text;
        return text.Replace("\r", "").Replace("\n", "").Replace("|", "");
    }

    /// <summary>Cleans a field's text in place; the cleaned text.</summary>
    static string Clean(InputField? field, string typed)
    {
        string clean = CleanFieldText(typed);
        if (clean != typed && field.IsAlive()) field!.SetTextWithoutNotify(clean);
        return clean;
    }
}
