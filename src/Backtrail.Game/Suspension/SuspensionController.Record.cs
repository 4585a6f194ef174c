using Backtrail.Platform;

namespace Backtrail.Game;

public partial class SuspensionController
{
    /// <summary>The suspension document of the vehicle record.</summary>
    public string ExportData() => XmlSerialization.SerializeData(getSuspensionControllerData());

    /// <summary>Reads a suspension document and applies it; unreadable text changes nothing.</summary>
    public void ImportData(string XMLString)
    {
        var data = XmlSerialization.DeserializeData<SuspensionControllerData>(XMLString);
        if (data != null) SetSuspensionControllerData(data);
    }

    public SuspensionControllerData getSuspensionControllerData()
    {
        var rigs = getAllSuspensions();
        var datas = new SuspensionData[rigs.Length];
        for (int i = 0; i < rigs.Length; i++)
        {
            var rig = rigs[i];
            datas[i] = new SuspensionData
            {
                SuspensionName = rig.SuspensionName,
                AllValues = rig.GetControlValues(),
                UpgradeStage = rig.UpgradeStage,
            };
        }
        return new SuspensionControllerData
        {
            SelectedFrontSuspension = frontSuspension,
            SelectedRearSuspension = rearSuspension,
            AllSuspensionsDatas = datas,
            FrontWheelsControls = FrontWheelsControls,
            RearWheelsControls = RearWheelsControls,
        };
    }

    public void SetSuspensionControllerData(SuspensionControllerData sData)
    {
        ArgumentNullException.ThrowIfNull(sData);
        float frontRadius = FrontWheelsControls.DefaultWheelColliderRadius;
        float rearRadius = RearWheelsControls.DefaultWheelColliderRadius;
        // A stored index the vehicle has no rig for keeps the current rig, so the selection and the next saved
        // record stay consistent instead of writing the bad index back.
        frontSuspension = StoredIndex(sData.SelectedFrontSuspension, FrontSuspensions, frontSuspension, "front");
        rearSuspension = StoredIndex(sData.SelectedRearSuspension, RearSuspensions, rearSuspension, "rear");
        // The wheel radius is the vehicle's own, never the saved one.
        if (sData.FrontWheelsControls != null) FrontWheelsControls = Sanitised(sData.FrontWheelsControls, FrontWheelsControls);
        if (sData.RearWheelsControls != null) RearWheelsControls = Sanitised(sData.RearWheelsControls, RearWheelsControls);
        FrontWheelsControls.DefaultWheelColliderRadius = frontRadius;
        RearWheelsControls.DefaultWheelColliderRadius = rearRadius;

        if (sData.AllSuspensionsDatas != null)
        {
            foreach (var rig in getAllSuspensions())
            {
                foreach (var entry in sData.AllSuspensionsDatas)
                {
                    if (entry == null || !string.Equals(entry.SuspensionName, rig.SuspensionName, StringComparison.Ordinal)) continue;
                    if (entry.AllValues != null)
                        rig.SetControlValues(ClampSuspensionValues(entry.AllValues, rig.GameObject.Name));
                    rig.UpgradeStage = Math.Clamp(entry.UpgradeStage, 0, 4);
                }
            }
        }

        SetFrontSuspension(frontSuspension);
        SetRearSuspension(rearSuspension);
        LoadWheels();
        if (CurrentFrontSuspension.IsAlive()) ClampWheelSizes(FrontWheelsControls, CurrentFrontSuspension!.GameObject.Name);
        if (CurrentRearSuspension.IsAlive()) ClampWheelSizes(RearWheelsControls, CurrentRearSuspension!.GameObject.Name);
        DoWheelsSize();
    }

    int StoredIndex(int stored, List<Suspension>? rigs, int current, string axle)
    {
        if (rigs == null || rigs.Count == 0 || (stored >= 0 && stored < rigs.Count)) return stored;
        Log.Warning("Suspension: the record selects " + axle + " rig " + stored + ", which " + GameObject.Name + " does not have; keeping rig " + current);
        return current;
    }

    // A record read from text may lack values or carry numbers no wheel can take; the missing ones keep the
    // vehicle's current settings and non-finite sizes fall back to 1.
    static WheelsControls Sanitised(WheelsControls loaded, WheelsControls current)
    {
        loaded.Rim ??= current.Rim.DeepCopy();
        loaded.Tire ??= current.Tire.DeepCopy();
        loaded.RimSize ??= current.RimSize.DeepCopy();
        loaded.WheelsRadius ??= current.WheelsRadius.DeepCopy();
        loaded.WheelsWidth ??= current.WheelsWidth.DeepCopy();
        foreach (var v in new[] { loaded.RimSize, loaded.WheelsRadius, loaded.WheelsWidth })
            if (!float.IsFinite(v.FloatValue)) v.FloatValue = 1f;
        if (!float.IsFinite(loaded.TankTracksWheelCollidersRadius)) loaded.TankTracksWheelCollidersRadius = current.TankTracksWheelCollidersRadius;
        loaded.Stage = Math.Clamp(loaded.Stage, 0, 4);
        return loaded;
    }

    /// <summary>
    /// Clamps each float value of <paramref name="input"/> that has a limits row under (<paramref name="suspensionName"/>,
    /// its name) to the row's range; integer values stay. Changes the array in place and returns it.
    /// </summary>
    public SuspensionValue[] ClampSuspensionValues(SuspensionValue[] input, string suspensionName)
    {
        foreach (var v in input)
        {
            if (v == null || v.ValueName == null) continue;
            var row = SuspensionControlLimits.LimitOfValue(suspensionName, v.ValueName);
            if (row == null) continue;
            // A value that claims Int still brings its float, which a float rig reads: a float row bounds it whatever
            // the claimed type, so a received record cannot slip past the limits by its type field.
            if (v.valueType == ValueType.Float || IsFloatRow(row))
                v.FloatValue = float.IsNaN(v.FloatValue) ? row.fDef : Math.Clamp(v.FloatValue, row.fMin, MathF.Max(row.fMin, row.fMax));
        }
        return input;
    }

    static bool IsFloatRow(SuspensionControlLimit row) => row.iMin == 0 && row.iMax == 0 && row.iDef == 0 && row.fMax > row.fMin;

    /// <summary>Resets every player-adjustable value of every rig to its stock value, then the wheels.</summary>
    public void SetStockSuspensionsValues()
    {
        foreach (var rig in getAllSuspensions())
        {
            var values = rig.GetControlValues();
            if (values != null)
            {
                foreach (var v in values)
                {
                    var row = SuspensionControlLimits.LimitOfValue(rig.GameObject.Name, v.ValueName ?? "");
                    if (row == null || !row.ModifiableByPlayer) continue;
                    v.FloatValue = row.fDef;
                    v.IntValue = row.iDef;
                }
            }
            rig.OnValidate();
        }
        SetStockWheels();
    }
}
