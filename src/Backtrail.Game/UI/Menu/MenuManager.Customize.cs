using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The look of the current vehicle: body colour, the matte or glossy finish, and wrap layers.
public sealed partial class MenuManager
{
    public const string CantPaintMessage = "You can't paint this!";
    public const string CantWrapMessage = "You can't put wraps on this!";
    public const string NotSavedMessage = "This vehicle's record can't be written; nothing was charged.";
    public const int GlossyPaintPrice = 10000;
    public const int WrapLayerGoldPrice = 20;
    /// <summary>Wrap 0 is no wrap; 1 to 16 are the body's wrap pictures.</summary>
    public const int LastWrap = 16;

    public GameObject? BuyGlossyPaintButton, SetGlossyPaintButton, BuyGlossyAdButton;
    public Text? CurrentPaintTypeText;

    public int SelectedWrap;
    public Color WrapColor = Color.white;
    public Vector4 WrapCoords = BodyPartsSwitcher.DefaultWrapCoords;
    public Text? WrapLayerCountText, WrapLayerCostText, SelectedWrapText;
    public GameObject? WrapGoldBars;
    public Button? ApplyLayerButton;
    public RawImage? WrapPreviewImage;

    // ---- entry ----------------------------------------------------------------------------------------

    public void Customize_Paint(bool FromMainMenu)
    {
        if (!CurrentPartsSwitcher.IsAlive()) return;
        if (CurrentPartsSwitcher!.noPaintAllowed) ShowMessage(CantPaintMessage, true);
        else LoadMenu(MenuState.CustomizePaint, false, FromMainMenu);
    }

    public void Customize_Wraps(bool FromMainMenu)
    {
        if (!CurrentPartsSwitcher.IsAlive()) return;
        if (CurrentPartsSwitcher!.noPaintAllowed) ShowMessage(CantWrapMessage, true);
        else LoadMenu(MenuState.CustomizeWraps, false, FromMainMenu);
    }

    void SetUpCustomizeScreen(MenuState state)
    {
        if (CurrentVehicle.IsAlive()) SetCameraTarget(CurrentVehicle!.Transform.Position + new Vector3(0f, 1f, 0f), true);
        if (state == MenuState.CustomizePaint) UpdatePaintTypeButtons();
        if (state == MenuState.CustomizeWraps)
        {
            WrapCoordsSlidersInitialized = false;
            ClearLayer();
            if (WrapColorPicker.IsAlive()) WrapColorPicker!.Color = Color.white;
            WrapCoordsSlidersInitialized = true;
        }
    }

    // ---- body colour and finish -----------------------------------------------------------------------

    /// <summary>A colour swatch: the body takes its colour, kept in the stored record at once (it is free).</summary>
    public void ChooseColor(Color colour) => SetVehicleColorInCustomization(colour);

    public void SetVehicleColorInCustomization(Color colour)
    {
        if (!CurrentPartsSwitcher.IsAlive()) return;
        CurrentPartsSwitcher!.BodyColor = colour;
        CurrentPartsSwitcher.UpdateColor(false);
        CurrentVehicle?.SaveOnlyPaintData();
    }

    public void UpdatePaintTypeButtons()
    {
        var body = CurrentPartsSwitcher;
        bool bought = body.IsAlive() && body!.GlossyPaintPurchased;
        if (BuyGlossyPaintButton.IsAlive()) BuyGlossyPaintButton!.SetActive(!bought);
        if (SetGlossyPaintButton.IsAlive()) SetGlossyPaintButton!.SetActive(bought);
        if (BuyGlossyAdButton.IsAlive()) BuyGlossyAdButton!.SetActive(!bought);
        // Usable whether or not a video can be played now: a press without one tells the player so.
        SetUsable(BuyGlossyAdButton, true);
        if (CurrentPaintTypeText.IsAlive()) CurrentPaintTypeText!.Value = body.IsAlive() && body!.GlossyPaint ? "Glossy" : "Matte";
    }

    public void SetMattePaint() => ChangeGlossiness(false);

    /// <summary>Glossy only once it is bought: the finish button is shown only then, and this holds it too.</summary>
    public void SetGlossy()
    {
        if (CurrentPartsSwitcher.IsAlive() && CurrentPartsSwitcher!.GlossyPaintPurchased) ChangeGlossiness(true);
    }

    public void ChangeGlossiness(bool Glossy)
    {
        if (!CurrentPartsSwitcher.IsAlive()) return;
        CurrentPartsSwitcher!.GlossyPaint = Glossy;
        CurrentPartsSwitcher.UpdateColor(false);
        CurrentVehicle?.SaveOnlyGlossinessData();
        UpdatePaintTypeButtons();
    }

    public static int GlossyPaintCost(Currency currency) => currency switch
    {
        Currency.Money => GlossyPaintPrice,
        Currency.Gold => Utility.CashToGold(GlossyPaintPrice),
        _ => 0,
    };

    /// <summary>
    /// Buys the glossy finish: paid, it is set and both flags are in the stored record before the buttons
    /// change. A vehicle whose record cannot take the flags is not charged; a failed payment changes nothing.
    /// </summary>
    public void BuyGlossyPaint(Currency currency)
    {
        if (currency == Currency.Ads)
        {
            // A watched ad's reward comes through its own completion, for the vehicle it was watched for.
            Log.Warning("The glossy finish is given for an ad only when the ad has been watched");
            return;
        }
        GrantGlossyPaint(currency);
    }

    void GrantGlossyPaint(Currency currency)
    {
        var body = CurrentPartsSwitcher;
        if (!body.IsAlive() || !CurrentVehicle.IsAlive() || body!.GlossyPaintPurchased) return;
        if (!CurrentVehicle!.CanRewriteStoredBody())
        {
            ShowMessage(NotSavedMessage, true);
            return;
        }
        using (Prefs.Group())
        {
            if (!ProcessPurchase(currency, GlossyPaintCost(currency)))
            {
                ShowMessage(NotEnoughMessage, true);
                return;
            }
            body.GlossyPaintPurchased = true;
            ChangeGlossiness(true);
        }
    }

    public void BuyGlossyForMoney() => BuyGlossyPaint(Currency.Money);
    public void BuyGlossyForGold() => BuyGlossyPaint(Currency.Gold);

    // ---- wraps ----------------------------------------------------------------------------------------

    int WrapLayersNow => CurrentPartsSwitcher.IsAlive() ? CurrentPartsSwitcher!.WrapLayers.Count : 0;

    /// <summary>
    /// The next layer's gold price: the first layer is free, and so is every layer up to the count already
    /// bought for this vehicle or baked since it was loaded.
    /// </summary>
    public int WrapLayerPrice()
    {
        var body = CurrentPartsSwitcher;
        if (!body.IsAlive()) return 0;
        int n = body!.WrapLayers.Count;
        return n >= 1 && n >= body.WrapLayerCount && n >= body.SessionWrapLayerCount ? WrapLayerGoldPrice : 0;
    }

    public void NextWrap() => LoadWrap(SelectedWrap + 1);
    public void PrevWrap() => LoadWrap(SelectedWrap - 1);

    public void LoadWrap(int WrapID)
    {
        if (WrapID > LastWrap) WrapID = 0;
        if (WrapID < 0) WrapID = LastWrap;
        SelectedWrap = WrapID;
        int layers = WrapLayersNow;
        if (WrapLayerCountText.IsAlive()) WrapLayerCountText!.Value = "Layers: " + layers.ToString(CultureInfo.InvariantCulture) + "/" + BodyPartsSwitcher.MaxWrapLayers.ToString(CultureInfo.InvariantCulture);
        int price = WrapLayerPrice();
        if (WrapLayerCostText.IsAlive()) WrapLayerCostText!.Value = price > 0 ? "Apply   " + price.ToString(CultureInfo.InvariantCulture) : "Apply";
        if (WrapGoldBars.IsAlive()) WrapGoldBars!.SetActive(price > 0);
        if (ApplyLayerButton.IsAlive()) ApplyLayerButton!.Interactable = SelectedWrap >= 1 && layers < BodyPartsSwitcher.MaxWrapLayers;
        if (SelectedWrapText.IsAlive()) SelectedWrapText!.Value = SelectedWrap == 0 ? "No wrap" : "Wrap " + SelectedWrap.ToString(CultureInfo.InvariantCulture);
        UpdateWrap();
        UpdateWrapPreview();
    }

    /// <summary>Shows the chosen wrap's picture; without one (no wrap) the previous picture stays.</summary>
    public void UpdateWrapPreview()
    {
        WrapContent.EnsureRegistered();
        string path = WrapContent.PreviewPath + SelectedWrap.ToString(CultureInfo.InvariantCulture);
        if (!Content.Exists(path) || !WrapPreviewImage.IsAlive()) return;
        var picture = Content.Load<Texture2D>(path);
        if (picture != null) WrapPreviewImage!.Texture = picture;
    }

    /// <summary>Previews the chosen wrap on the whole body; coordinates of all zeros are offset 0, tiling 1.</summary>
    public void UpdateWrap()
    {
        if (TransparencySlider.IsAlive()) WrapColor = new Color(WrapColor.r, WrapColor.g, WrapColor.b, TransparencySlider!.Value);
        if (WrapCoords == Vector4.Zero) WrapCoords = BodyPartsSwitcher.DefaultWrapCoords;
        if (CurrentPartsSwitcher.IsAlive()) CurrentPartsSwitcher!.ChangeCurrentWrap(SelectedWrap, WrapColor, WrapCoords);
    }

    /// <summary>A wrap colour swatch: the wrap being placed takes its colour (keeping the transparency).</summary>
    public void ChooseWrapColor(Color colour)
    {
        WrapColor = new Color(colour.r, colour.g, colour.b, WrapColor.a);
        UpdateWrap();
    }

    /// <summary>
    /// Bakes the previewed wrap as a new layer. The layer is paid (when it costs) and then saved with the
    /// vehicle record at once, so a paid layer is never lost to a later discard or a restart.
    /// </summary>
    public void ApplyWrap()
    {
        var body = CurrentPartsSwitcher;
        if (SelectedWrap == 0 || !body.IsAlive() || !CurrentVehicle.IsAlive() || body!.WrapLayers.Count >= BodyPartsSwitcher.MaxWrapLayers) return;
        int price = WrapLayerPrice();
        Log.Info("Layer Applying: " + body.WrapLayers.Count.ToString(CultureInfo.InvariantCulture));
        Log.Info("Layers Bought: " + body.WrapLayerCount.ToString(CultureInfo.InvariantCulture));
        Log.Info("Session Layers: " + body.SessionWrapLayerCount.ToString(CultureInfo.InvariantCulture));
        if (price == 0) Log.Info("Free layer!");
        if (!CurrentVehicle!.CanRewriteStoredBody())
        {
            ShowMessage(NotSavedMessage, true);
            return;
        }
        using (Prefs.Group())
        {
            if (!ProcessPurchase(Currency.Gold, price))
            {
                ShowMessage(NotEnoughMessage, true);
                return;
            }
            body.BakeWrap();
            CurrentVehicle.SaveOnlyWrapData();
        }
        ClearLayer();
    }

    /// <summary>Resets the wrap being placed: no wrap, white, offset 0, tiling 1.</summary>
    public void ClearLayer()
    {
        WrapCoords = BodyPartsSwitcher.DefaultWrapCoords;
        WrapColor = Color.white;
        ResetWrapSliders();
        LoadWrap(0);
    }

    /// <summary>Removes every layer from the body and from the stored record.</summary>
    public void RemoveAllLayers()
    {
        ClearLayer();
        if (!CurrentPartsSwitcher.IsAlive()) return;
        CurrentPartsSwitcher!.ClearWraps();
        CurrentVehicle?.SaveOnlyWrapData();
        LoadWrap(0);
    }
}
