using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One hidden crate of a map: shown at random by the stash manager, tapped to collect. A shown crate can be armed
/// as a lockbox (its timer runs down and it explodes) or dressed as a part box of the current field find.
/// </summary>
public class StashCrate : Component
{
    public const string RegularName = "Regular";
    public const string ExplosiveName = "Explosive";
    public const string MissingPartsName = "MissingParts";
    public const string ExplosionName = "Explosion";

    public CrateSize Size;
    public float TimeLeft = -1f;
    public StashManager? stashManager;
    public GameObject? RegularLabels, LockboxLabels, MissingPartsLabels;
    public ParticleSystem? Explosion;
    public StashContent? Content;
    public bool IsMissingParts;
    public int FieldFindID = 1;
    public bool enableTimer;

    static bool InMenu => SceneManager.ActiveScene.Name == "Menu";

    protected override void Start()
    {
        stashManager = StashManager.Instance;
        if (InMenu) return;
        stashManager?.RegisterStashCrate(this);
        GameObject.SetActive(false);
        if (!IsMissingParts)
        {
            MissingPartsLabels ??= Child(MissingPartsName);
            MissingPartsLabels?.SetActive(false);
        }
        if (Size == CrateSize.Vehicle) return;
        TakeLabels();
        Explosion ??= Transform.Find(ExplosionName)?.GetComponent<ParticleSystem>();
        if (!enableTimer) ShowLabels(regular: true, lockbox: false);
    }

    GameObject? Child(string name) => Transform.Find(name)?.GameObject;

    void TakeLabels()
    {
        RegularLabels ??= Child(RegularName);
        LockboxLabels ??= Child(ExplosiveName);
    }

    void ShowLabels(bool regular, bool lockbox)
    {
        RegularLabels?.SetActive(regular);
        LockboxLabels?.SetActive(lockbox);
    }

    protected override void Update()
    {
        if (enableTimer) TimeLeft -= Time.DeltaTime;
        if (TimeLeft <= 0f && TimeLeft != -1f)
        {
            TimeLeft = -1f;
            stashManager?.LockboxDisabled(true);
            Log.Info("Lockbox expired!");
            Explosion ??= Transform.Find(ExplosionName)?.GetComponent<ParticleSystem>();
            Explosion?.Play();
            Invoke(nameof(DisableMe), 0.4f);
            enableTimer = false;
        }
    }

    protected override void OnMouseDown()
    {
        if (InMenu || (VehicleLoader.Instance?.droneMode ?? false) || stashManager == null) return;
        stashManager.FoundStashCrate(this);
    }

    /// <summary>Arms the crate as the lockbox: its timer runs and it wears the explosive look.</summary>
    public void SetLockTimer(float time)
    {
        TimeLeft = time;
        enableTimer = true;
        Explosion ??= Transform.Find(ExplosionName)?.GetComponent<ParticleSystem>();
        TakeLabels();
        ShowLabels(regular: false, lockbox: true);
    }

    /// <summary>Dresses the crate as a part box of the current field find.</summary>
    public void SetAsMissingParts()
    {
        TakeLabels();
        MissingPartsLabels ??= Child(MissingPartsName);
        ShowLabels(regular: false, lockbox: false);
        MissingPartsLabels?.SetActive(true);
        IsMissingParts = true;
    }

    public void DisableMe() => GameObject.SetActive(false);
}
