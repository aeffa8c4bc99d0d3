using Varnok.Platform.UI;

/// <summary>Shows a slider's value in words beside it ("55 kN/m", "+2.0°", "AWD"), following every change.</summary>
public class SliderReadout : Behaviour
{
    public Slider? slider;
    public Text? text;
    public Func<float, string>? format;
    Slider? bound;

    public override void OnEnable()
    {
        if (slider != null && bound == null) { slider.onValueChanged.AddListener(show); bound = slider; }
        if (slider != null) show(slider.value);
    }

    public override void OnDestroy()
    {
        bound?.onValueChanged.RemoveListener(show);
        bound = null;
    }

    // a value set without notice (a page filling its sliders) still shows once the page is visible
    public override void LateUpdate()
    {
        if (slider != null && text != null && slider.value != shown) show(slider.value);
    }

    float shown = float.NaN;

    void show(float v)
    {
        shown = v;
        if (text != null) text.text = format != null ? format(v) : v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
