using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The field-find wreck in the garage: the box listing the parts still missing, buying the vehicle for gold,
// and the free vehicle once every part is found.
public sealed partial class MenuManager
{
    public const int FieldFindGoldPrice = 500;
    public const string FieldFindNoGoldMessage = "You don't have enough gold. To continue, you can purchase gold.";
    public const int FieldFindPartCount = 10;

    /// <summary>The garage's showcase objects, one per field find, in field-find order.</summary>
    public List<GameObject> StaticFieldFinds = new();
    public GameObject? FieldFindBox;
    public Text? FieldFindParts1, FieldFindParts2;

    /// <summary>The start-up's showcase step: gives a completed find, then shows the wreck of the last find not owned.</summary>
    public void SetUpFieldFinds()
    {
        int last = DataStore.LastFoundFieldFind() - 1;
        Log.Info("Last field find found: " + last.ToString(CultureInfo.InvariantCulture));
        string? name = last >= 0 && last < FieldFind.FieldFindNames.Length ? FieldFind.FieldFindNames[last] : null;
        if (name != null && !Utility.OwnsVehicle(name) && Utility.FoundAllParts((last + 1).ToString(CultureInfo.InvariantCulture)))
            BuyFieldFindParts(false);
        for (int i = 0; i < StaticFieldFinds.Count; i++)
        {
            var showcase = StaticFieldFinds[i];
            if (!showcase.IsAlive()) continue;
            string? n = i < FieldFind.FieldFindNames.Length ? FieldFind.FieldFindNames[i] : null;
            bool on = i == last && n != null && !Utility.OwnsVehicle(n);
            Log.Info((n ?? showcase.Name) + " set active? " + on);
            showcase.SetActive(on);
        }
    }

    /// <summary>The part numbers 0 to 9 not yet found for field find <paramref name="n"/>, in order.</summary>
    public static List<int> MissingFieldFindParts(int n)
    {
        var found = DataStore.GetString("FoundPartsFF" + n.ToString(CultureInfo.InvariantCulture), "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .ToHashSet(StringComparer.Ordinal);
        return Enumerable.Range(0, FieldFindPartCount).Where(p => !found.Contains(p.ToString(CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>The showcase's tap: the box with the missing parts in two columns of five.</summary>
    public void ShowFieldFindMessage()
    {
        if (blockRaycasts) return;
        var names = StashContent.CratePartTypeList();
        var missing = MissingFieldFindParts(DataStore.CurrentFieldFind());
        string Column(IEnumerable<int> parts) => string.Concat(parts.Select(p => "- " + names[(CratePartType)p] + "\r\n"));
        if (FieldFindParts1.IsAlive()) FieldFindParts1!.Value = Column(missing.Take(5));
        if (FieldFindParts2.IsAlive()) FieldFindParts2!.Value = Column(missing.Skip(5));
        if (FieldFindBox.IsAlive()) FieldFindBox!.SetActive(true);
    }

    public void HideFieldFindMessage()
    {
        if (FieldFindBox.IsAlive()) FieldFindBox!.SetActive(false);
    }

    public void BuyFieldFindForGold() => BuyFieldFindParts(true);

    /// <summary>
    /// Gives the player the vehicle of the last found field find, for 500 gold or (all parts found) free. It
    /// becomes the first and current garage vehicle; the gold and the new vehicle are stored together.
    /// </summary>
    public void BuyFieldFindParts(bool spendMoney)
    {
        var stats = GameState.LoadStatsData();
        if (spendMoney && stats.Gold < FieldFindGoldPrice)
        {
            HideFieldFindMessage();
            ShowMessage(FieldFindNoGoldMessage, true);
            return;
        }
        int n = DataStore.LastFoundFieldFind();
        string? name = FieldFind.NameOf(n);
        var template = name == null ? null : VehicleTemplates.Resolve(name);
        if (template == null)
        {
            HideFieldFindMessage();
            return;
        }
        var at = TruckSelectorSpawnPoint.IsAlive() ? TruckSelectorSpawnPoint!.Position : Vector3.Zero;
        var vehicle = Instantiate(template, at, Quaternion.Identity);
        vehicle.Name = name!;
        HoldStill(vehicle);
        var data = vehicle.GetComponent<VehicleDataManager>();
        if (data == null)
        {
            DestroyImmediate(vehicle);
            HideFieldFindMessage();
            return;
        }
        data.Bought = true;
        data.VehicleID = GenerateRandomID();
        using (Prefs.Group())
        {
            if (spendMoney && !ProcessPurchase(Currency.Gold, FieldFindGoldPrice))
            {
                DestroyImmediate(vehicle);
                HideFieldFindMessage();
                ShowMessage(FieldFindNoGoldMessage, true);
                return;
            }
            SaveVehicleData(data);
        }
        RemoveSelectorVehicle();
        SelectedVehicleInGarageID = 0;
        GameState.SelectedGarageVehicleID = 0;
        DestroyImmediate(vehicle);
        UnloadVehiclesInGarage();
        LoadMenu(MenuState.MainMenu, true, false);
        HideFieldFindMessage();
        if (n - 1 >= 0 && n - 1 < StaticFieldFinds.Count && StaticFieldFinds[n - 1].IsAlive()) StaticFieldFinds[n - 1].SetActive(false);
        UpdateStats();
    }
}

/// <summary>On a field-find showcase of the garage: a tap opens the box of missing parts.</summary>
public sealed class FieldFindTap : Component
{
    MenuManager? _menu;

    protected override void Start() => _menu = MenuManager.Instance;

    protected override void OnMouseDown()
    {
        if (_menu.IsAlive()) _menu!.ShowFieldFindMessage();
    }
}

/// <summary>On the garage's storage door: a tap opens the storage.</summary>
public sealed class GetToStorage : Component
{
    MenuManager? _menu;

    protected override void Start() => _menu = MenuManager.Instance;

    protected override void OnMouseDown()
    {
        if (_menu.IsAlive()) _menu!.ShowStorage();
    }
}
