/// <summary>
/// The car's stored settings: every read and write goes straight to the preference store under a key made
/// of the car name and a suffix, so two records of the same car always agree. Nothing is cached.
/// </summary>
public partial class CarDataHolder
{
    // ---- slider values ----

    static string? SliderSuffix(Enums.Sliders slider) => slider switch
    {
        Enums.Sliders.WheelSize => "_wheelvalue",
        Enums.Sliders.FrontHeight => "_bodyFrontHeightvalue",
        Enums.Sliders.BackHeight => "_bodyBackHeightvalue",
        Enums.Sliders.WheelThickness => "_wheelThickvalue",
        Enums.Sliders.SuspensionBalance => "_suspensionBalance",
        Enums.Sliders.Suspension => "_suspension",
        Enums.Sliders.AntiRoll => "_antiRoll",
        Enums.Sliders.TC => "_tc",
        Enums.Sliders.BrakeAssist => "_breakeAssist",
        Enums.Sliders.SteeringAssist => "_steeringAssist",
        Enums.Sliders.EngineBalance => "_engineBalance",
        Enums.Sliders.BrakeBalance => "_brakeBalance",
        Enums.Sliders.EnginePower => "_enginePower",
        Enums.Sliders.Turbo => "_turboPower",
        Enums.Sliders.Brakes => "_brakesPower",
        Enums.Sliders.Transmission => "_transmissionPower",
        Enums.Sliders.Camber => "_wheelCambervalue",
        _ => null,
    };

    /// <summary>
    /// Positions for a car whose slider was never saved. They have to agree with the defaults of
    /// the derived values: WheelSize starts at 1 because getWheelRootSize starts at the top of its
    /// range. EngineBalance comes from the record, since it is a drive layout and not a 0–1
    /// position.
    /// </summary>
    float SliderDefault(Enums.Sliders slider) => slider switch
    {
        Enums.Sliders.WheelSize => 1f,
        Enums.Sliders.SuspensionBalance => 0.5f,
        Enums.Sliders.Suspension => 1f,
        Enums.Sliders.EngineBalance => engineBalance,
        Enums.Sliders.BrakeBalance => 0.5f,
        Enums.Sliders.Camber => 0.5f,
        _ => 0f,
    };

    /// <summary>The tuning control's position (0–1; the drive layout 0, 1 or 2 for EngineBalance).</summary>
    public float getCarSettingsSliderValue(Enums.Sliders sliderType)
    {
        // A slider without a suffix has no key: reading it gives 0 and writing it does nothing.
        var suffix = SliderSuffix(sliderType);
        return suffix == null ? 0f : PlayerPrefs.GetFloat(carName + suffix, SliderDefault(sliderType));
    }

    /// <summary>
    /// Stores the position alone. That is enough for values recomputed on each read, such as getTC,
    /// but heights, camber, wheel size and the power upgrades also keep a derived value, which only
    /// their commit methods update.
    /// </summary>
    public void setCarSettingsSliderValue(float value, Enums.Sliders sliderType)
    {
        var suffix = SliderSuffix(sliderType);
        if (suffix != null) PlayerPrefs.SetFloat(carName + suffix, value);
    }

    // Not clamped: a slider value outside 0–1 lands outside the range.
    static float Map(float[] range, float s) => range[0] + (range[1] - range[0]) * s;
    /// <summary>
    /// The product with s is a float, so an integer range still gives fractions: {0, 5} at 0.5
    /// gives 2.5.
    /// </summary>
    static float Map(int[] range, float s) => range[0] + (range[1] - range[0]) * s;

    /// <summary>
    /// Writes two keys that differ in their suffix, for example "front_height" for the result and
    /// "_bodyFrontHeightvalue" for the slider, so that the car and the tuning page show the same
    /// state later. The result is stored as computed: changing a range afterwards does not alter it
    /// until the next commit. The value is returned so the caller can apply it at once.
    /// </summary>
    float Commit(string derivedSuffix, float value, float sliderValue, Enums.Sliders slider)
    {
        PlayerPrefs.SetFloat(carName + derivedSuffix, value);
        setCarSettingsSliderValue(sliderValue, slider);
        return value;
    }

    // ---- commits: derived value and slider position together ----

    public float frontBodyHeight(float sliderValue) =>
        Commit("front_height", Map(bodyHeightMinMax, sliderValue), sliderValue, Enums.Sliders.FrontHeight);

    /// <summary>
    /// Shares bodyHeightMinMax with the front, but has keys of its own, so the two ends can stand
    /// at different heights.
    /// </summary>
    public float backBodyHeight(float sliderValue) =>
        Commit("back_height", Map(bodyHeightMinMax, sliderValue), sliderValue, Enums.Sliders.BackHeight);

    /// <summary>
    /// Slider 0–1 becomes a factor of 1–2; position 0 gives 1, which is also what getWheelThickness
    /// returns for an untouched car.
    /// </summary>
    public float wheelThickness(float sliderValue) =>
        Commit("wheel_thickness", sliderValue + 1f, sliderValue, Enums.Sliders.WheelThickness);

    /// <summary>Camber in degrees over <see cref="camberMinMaxValues"/>.</summary>
    public float wheelChambers(float sliderValue) =>
        Commit("wheel_cambers", Map(camberMinMaxValues, sliderValue), sliderValue, Enums.Sliders.Camber);

    /// <summary>Commits one of the four power upgrades from the fill of its upgrade bar.</summary>
    public float carPowerAttributes(float imageFillAmount, Enums.Sliders technical) => technical switch
    {
        Enums.Sliders.EnginePower => Commit("engine_power", Map(enginePowerMinMax, imageFillAmount), imageFillAmount, technical),
        Enums.Sliders.Turbo => Commit("turbo_power", Map(turboPowerMinMax, imageFillAmount), imageFillAmount, technical),
        Enums.Sliders.Brakes => Commit("brakes_power", Map(brakesPowerMinMax, imageFillAmount), imageFillAmount, technical),
        Enums.Sliders.Transmission => Commit("transmission_power", Map(transmissionPowerMinMax, imageFillAmount), imageFillAmount, technical),
        _ => 0f,
    };

    /// <summary>
    /// Commits the wheel size: root scale over <see cref="wheelSizeMinMax"/>, the fitted tyre's radius
    /// scaled with it (the tyre's collider size at the top of the range) and the tyre's parent scale.
    /// Returns (root scale, radius, parent scale).
    /// </summary>
    public Vector3 wheelSize(float sliderValue, bool isWheelBuyed)
    {
        // The top of the range is the divisor below, so it must not be zero.
        float hi = wheelSizeMinMax[1];
        float root = Map(wheelSizeMinMax, sliderValue);
        // Uses the index held in the record, not the saved tyre path, so whichColliderIndex must
        // already stand for the fitted tyre. It has to lie within both arrays or the lookup
        // throws.
        float collider = wheelColliderSize[whichColliderIndex];
        float parent = wheelSizeInPercents[whichColliderIndex] / 100f;
        // Scales the radius so that the full collider size is reached at slider 1. For the Mustang
        // with index 0 and slider 0.5, root is 1 + 0.28 × 0.5 = 1.14 and the radius 1.14 × 0.41 /
        // 1.28, about 0.365; at slider 1 it is 0.41.
        float radius = root * collider / hi;
        PlayerPrefs.SetFloat(carName + "wheel_root_scale", root);
        PlayerPrefs.SetFloat(carName + "wheel_radius", radius);
        PlayerPrefs.SetFloat(carName + "wheel_parent_scale", parent);
        setCarSettingsSliderValue(sliderValue, Enums.Sliders.WheelSize);
        return new Vector3(root, radius, parent);
    }

    // ---- derived values ----

    public float getFrontBodyHeight => PlayerPrefs.GetFloat(carName + "front_height", 0f);
    /// <summary>
    /// An untouched car reads 0 here directly; the default is not mapped through bodyHeightMinMax.
    /// </summary>
    public float getBackBodyHeight => PlayerPrefs.GetFloat(carName + "back_height", 0f);
    public float getWheelThickness => PlayerPrefs.GetFloat(carName + "wheel_thickness", 1f);
    /// <summary>
    /// Grows with thickness: about 0.056 at factor 1 and 0.111 at factor 2.
    /// </summary>
    public float getWheelPosDepenceOfThickness => getWheelThickness / 18f;
    /// <summary>Degrees; an untouched car reads 0.5 although its centred slider would commit 0.</summary>
    public float getWheelCambers => PlayerPrefs.GetFloat(carName + "wheel_cambers", 0.5f);
    /// <summary>
    /// Defaults to the largest scale, 1.16 for the Bmw I8, which is what wheelSize would commit at
    /// the slider's default of 1.
    /// </summary>
    public float getWheelRootSize => PlayerPrefs.GetFloat(carName + "wheel_root_scale", wheelSizeMinMax[1]);
    /// <summary>
    /// Equals what wheelSize gives at slider 1 with the default tyre, because root and hi then
    /// cancel out: 0.43 for a car with the common radii. It follows defaultTyreIndex, not
    /// whichColliderIndex.
    /// </summary>
    public float getWheelRadius => PlayerPrefs.GetFloat(carName + "wheel_radius", wheelColliderSize[defaultTyreIndex]);
    /// <summary>
    /// The saved value is already divided by 100, so the default must be too: 105 gives 1.05.
    /// </summary>
    public float getWheelParentSize => PlayerPrefs.GetFloat(carName + "wheel_parent_scale", wheelSizeInPercents[defaultTyreIndex] / 100f);
    /// <summary>
    /// With nothing saved, both lookups miss and the result is 0, the low end of the catalogue's
    /// 0–20 range. After a commit it is the mapped value, so a half-filled bar reads 10.
    /// </summary>
    public float getEnginePower => PlayerPrefs.GetFloat(carName + "engine_power", getCarSettingsSliderValue(Enums.Sliders.EnginePower));
    /// <summary>0.3 up to just under 0.9: the factor is the single-precision step below 0.6.</summary>
    public float getTurboPower => 0.3f + PlayerPrefs.GetFloat(carName + "turbo_power", getCarSettingsSliderValue(Enums.Sliders.Turbo)) * 0.59999996f;
    /// <summary>
    /// Reads on the same scale as engine power: 0 when untouched, up to 20 for a full bar in a
    /// catalogue car.
    /// </summary>
    public float getBrakesPower => PlayerPrefs.GetFloat(carName + "brakes_power", getCarSettingsSliderValue(Enums.Sliders.Brakes));
    public float getTransmissionPower => PlayerPrefs.GetFloat(carName + "transmission_power", getCarSettingsSliderValue(Enums.Sliders.Transmission));

    // ---- recomputed from the slider on every read ----

    public float getTC => Map(tcDefaultMinMax, getCarSettingsSliderValue(Enums.Sliders.TC));
    /// <summary>
    /// Like its neighbours, it stores no result, just the slider position, so a changed range shows
    /// on the next read. The committed values above need a new commit for that.
    /// </summary>
    public float getBrakeAssist => Map(brakeAssistMinMax, getCarSettingsSliderValue(Enums.Sliders.BrakeAssist));
    public float getAntiRoll => Map(antiRollMinMax, getCarSettingsSliderValue(Enums.Sliders.AntiRoll));
    public float getSteeringAssist => Map(steeringAssistMinMax, getCarSettingsSliderValue(Enums.Sliders.SteeringAssist));

    // ---- keys nothing writes: they follow their defaults ----

    public float getSuspension =>
        PlayerPrefs.GetFloat(carName + "suspension", getCarSettingsSliderValue(Enums.Sliders.Suspension)) * (suspensionMinMax[1] - suspensionMinMax[0]);
    /// <summary>
    /// Nothing is saved under this key, whose name lacks the slider key's leading underscore, so
    /// the slider position comes through: 0.5 until it is moved.
    /// </summary>
    public float getSuspensionBalance => PlayerPrefs.GetFloat(carName + "suspensionBalance", getCarSettingsSliderValue(Enums.Sliders.SuspensionBalance));
    /// <summary>
    /// Falls back to the record's engineBalance field, 1 in the catalogue, where its neighbours
    /// fall back to a slider.
    /// </summary>
    public float getEngineBalance => PlayerPrefs.GetFloat(carName + "enginebalance", engineBalance);
    public float getBrakeBalance => PlayerPrefs.GetFloat(carName + "brakebalance", getCarSettingsSliderValue(Enums.Sliders.BrakeBalance));
    /// <summary>Falls as the turbo slider rises: 30 at 0, 6 at 1.</summary>
    public float getDriftValue =>
        driftMinMax[0] + (1f - PlayerPrefs.GetFloat(carName + "drift_value", getCarSettingsSliderValue(Enums.Sliders.Turbo))) * (driftMinMax[1] - driftMinMax[0]);

    // ---- flags ----

    public bool getEngineBalanceEnabled
    {
        // Flags are kept as integers: a missing key reads as false and any non-zero number as
        // true.
        get => PlayerPrefs.GetInt(carName + "enginebalanceEnabled", 0) != 0;
        set => PlayerPrefs.SetInt(carName + "enginebalanceEnabled", value ? 1 : 0);
    }

    public bool getBrakeBalanceEnabled
    {
        get => PlayerPrefs.GetInt(carName + "brakebalanceEnabled", 0) != 0;
        set => PlayerPrefs.SetInt(carName + "brakebalanceEnabled", value ? 1 : 0);
    }

    // ---- paint and colour pickers ----

    /// <summary>Part name used in the colour keys; empty for a value outside the four parts.</summary>
    public string returnType(Enums.Colors colorType) => colorType switch
    {
        Enums.Colors.Body => "bodyColor",
        Enums.Colors.Glass => "glassColor",
        Enums.Colors.Caliper => "caliperColor",
        Enums.Colors.Disk => "diskColor",
        _ => "",
    };

    /// <summary>
    /// The record's own paint, used as the fallback until the player's colour is saved. A value
    /// outside the four parts gives transparent black.
    /// </summary>
    Color FactoryColor(Enums.Colors part) => part switch
    {
        Enums.Colors.Body => bodyColor,
        Enums.Colors.Glass => glassColor,
        Enums.Colors.Caliper => caliperColor,
        Enums.Colors.Disk => diskColor,
        _ => new Color(0, 0, 0, 0),
    };

    /// <summary>
    /// Where the picker's pointer stands for the factory paint; it must be kept in step with
    /// FactoryColor, or an untouched car opens the picker beside its real colour.
    /// </summary>
    Vector2 FactoryPointer(Enums.Colors part) => part switch
    {
        Enums.Colors.Body => bodyColorPointerPosition,
        Enums.Colors.Glass => glassColorPointerPosition,
        Enums.Colors.Caliper => caliperColorPointerPosition,
        Enums.Colors.Disk => diskColorPointerPosition,
        _ => Vector2.Zero,
    };

    float FactorySlider(Enums.Colors part) => part switch
    {
        Enums.Colors.Body => bodyColorSliderPosition,
        Enums.Colors.Glass => glassColorSliderPosition,
        Enums.Colors.Caliper => caliperColorSliderPosition,
        Enums.Colors.Disk => diskColorSliderPosition,
        _ => 1f,
    };

    /// <summary>
    /// Gives "Bmw I8_bodyColor" for that car's body, to which the channel suffix is added. Changing
    /// the pattern would make saved paint unreachable.
    /// </summary>
    string ColorKey(Enums.Colors part) => carName + "_" + returnType(part);

    public Color getCarSpecificColor(Enums.Colors colorType)
    {
        var key = ColorKey(colorType);
        var d = FactoryColor(colorType);
        // Each channel falls back separately to the factory paint. An untouched Bmw I8 body gives
        // about 1, 0.498, 0.141 and 1.
        return new Color(
            PlayerPrefs.GetFloat(key + "_R", d.r),
            PlayerPrefs.GetFloat(key + "_G", d.g),
            PlayerPrefs.GetFloat(key + "_B", d.b),
            PlayerPrefs.GetFloat(key + "_A", d.a));
    }

    /// <summary>
    /// Saves the paint alone. The picker's pointer and slider have setters of their own, which must
    /// be called as well if the picker is to reopen on this colour.
    /// </summary>
    public void setCarSpecificColor(Enums.Colors colorType, Color color)
    {
        var key = ColorKey(colorType);
        PlayerPrefs.SetFloat(key + "_R", color.r);
        PlayerPrefs.SetFloat(key + "_G", color.g);
        PlayerPrefs.SetFloat(key + "_B", color.b);
        PlayerPrefs.SetFloat(key + "_A", color.a);
    }

    /// <summary>
    /// Unlike ColorKey, this has no underscore after the car name: "Bmw I8bodyColorpicker", then
    /// "_X_" or "_Y_".
    /// </summary>
    string PickerKey(Enums.Colors part) => carName + returnType(part) + "picker";

    public Vector2 getColorPickerPointerPosition(Enums.Colors colorType)
    {
        var key = PickerKey(colorType);
        var d = FactoryPointer(colorType);
        return new Vector2(PlayerPrefs.GetFloat(key + "_X_", d.X), PlayerPrefs.GetFloat(key + "_Y_", d.Y));
    }

    public void setColorPickerPointerPosition(Enums.Colors colorType, Vector2 position)
    {
        var key = PickerKey(colorType);
        PlayerPrefs.SetFloat(key + "_X_", position.X);
        PlayerPrefs.SetFloat(key + "_Y_", position.Y);
    }

    /// <summary>
    /// Falls back to the factory position, about 0.9987 for the Bmw I8 body, or 1 for a value
    /// outside the four parts.
    /// </summary>
    public float getColorPickerSliderPointerPosition(Enums.Colors colorType) =>
        PlayerPrefs.GetFloat(carName + returnType(colorType) + "slider", FactorySlider(colorType));

    public void setColorPickerSliderPointerPosition(Enums.Colors colorType, float value) =>
        PlayerPrefs.SetFloat(carName + returnType(colorType) + "slider", value);

    // ---- fitted wheels ----

    public string getSelectedCarDiskPath() => PlayerPrefs.GetString(carName + "_disk_", "Wheels/Prefabs/Disk_" + defaultDiskIndex);
    /// <summary>
    /// The path and the item's position in the shop list are separate keys, so fitting a wheel
    /// means saving both or the list marks a different item.
    /// </summary>
    public void setSelectedCarDiskPath(string diskPath) => PlayerPrefs.SetString(carName + "_disk_", diskPath);
    /// <summary>The model number of the tyre the car has fitted ("Wheels/Prefabs/Tyre_2" is 2).</summary>
    public int fittedTyreIndex()
    {
        var path = getSelectedCarTyrePath();
        // The number follows the last underscore, so earlier ones in the path do no harm; a path
        // without any gives -1 and leads to the default tyre.
        int cut = path.LastIndexOf('_');
        // NumberStyles.None takes digits alone, so a sign or a space fails the parse. The number
        // must also fit both size arrays: with six entries, "Tyre_5" gives 5 while "Tyre_6" gives
        // defaultTyreIndex. Callers can therefore use a parsed result as an index into either
        // array.
        return cut >= 0 && int.TryParse(path.AsSpan(cut + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && n >= 0 && n < wheelColliderSize.Length && n < wheelSizeInPercents.Length ? n : defaultTyreIndex;
    }

    /// <summary>
    /// The default is built from defaultTyreIndex, so fittedTyreIndex gets that same number back
    /// when nothing is saved.
    /// </summary>
    public string getSelectedCarTyrePath() => PlayerPrefs.GetString(carName + "_tyre_", "Wheels/Prefabs/Tyre_" + defaultTyreIndex);
    public void setSelectedCarTyrePath(string tyrePath) => PlayerPrefs.SetString(carName + "_tyre_", tyrePath);

    /// <summary>Position of the fitted item in the wheel shop's list.</summary>
    public int getAlreadySelectedCarDiskTyreSiblingIndex(ChooseDisksAndTyres.DiskOrTyre diskOrTyre) => diskOrTyre switch
    {
        ChooseDisksAndTyres.DiskOrTyre.Disk => PlayerPrefs.GetInt(carName + "_disk_index", defaultDiskIndex),
        ChooseDisksAndTyres.DiskOrTyre.Tyre => PlayerPrefs.GetInt(carName + "_tyre_index", defaultTyreIndex),
        _ => PlayerPrefs.GetInt(carName + "_disk_index", 0),
    };

    public void setAlreadySelectedCarDiskTyreSiblingIndex(int siblingIndex, ChooseDisksAndTyres.DiskOrTyre diskOrTyre)
    {
        // Any other kind is ignored on writing, whereas reading one returns the disk position, or
        // 0 if none is saved.
        if (diskOrTyre == ChooseDisksAndTyres.DiskOrTyre.Disk) PlayerPrefs.SetInt(carName + "_disk_index", siblingIndex);
        else if (diskOrTyre == ChooseDisksAndTyres.DiskOrTyre.Tyre) PlayerPrefs.SetInt(carName + "_tyre_index", siblingIndex);
    }

    // ---- best-of counters: a write only ever raises them ----

    public int MaxDriftCount { get => PlayerPrefs.GetInt(carName + "_drift_", 0); set => Raise("_drift_", value); }
    /// <summary>
    /// Assigning does not always change what is read: with 5 stored, setting 3 leaves 5.
    /// </summary>
    public int MaxJumpCount { get => PlayerPrefs.GetInt(carName + "_jump_", 0); set => Raise("_jump_", value); }
    public int MaxSpeedCount { get => PlayerPrefs.GetInt(carName + "_maxSpeed_", 0); set => Raise("_maxSpeed_", value); }

    void Raise(string suffix, int value)
    {
        // An equal or lower value writes nothing. As a missing counter counts as 0, zero and
        // negative values are never the first to be stored.
        if (value > PlayerPrefs.GetInt(carName + suffix, 0)) PlayerPrefs.SetInt(carName + suffix, value);
    }
}
