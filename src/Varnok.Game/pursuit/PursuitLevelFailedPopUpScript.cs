using Varnok.Platform.UI;

/// <summary>The end of a pursuit: the car, its name and this run's figures.</summary>
public class PursuitLevelFailedPopUpScript : Behaviour
{
    public Records currentRecords = new();
    public Image? carIcon;
    public Text? carName;
    /// <summary>The part that pops open (the popup itself when unset).</summary>
    public Transform? box;

    public void init()
    {
        string car = PlayerModel.instance.SelectedCar;
        if (carName != null) carName.text = car;
        if (carIcon != null) carIcon.sprite = Resources.Load<Sprite>("Vehicles/Icons/" + car);
        PolicePursuitManager.Instance.registerRealTimeRecords(currentRecords);
        PursuitLevelInfoScript.instance?.enableButtonsControl(false);
        gameObject.SetActive(true);
    }

    public override void OnEnable()
    {
        var t = box ?? transform;
        t.localScale = Vector3.Zero;
        t.TweenScale(1f, 0.3f);
    }
}
