using Varnok.Platform.Rendering;

/// <summary>The police light bar: red and blue halves flash in turn, each with its own glow light.</summary>
public sealed class PoliceLightBar : Behaviour
{
    public MeshRenderer[] red = Array.Empty<MeshRenderer>(), blue = Array.Empty<MeshRenderer>();
    public Light? redLight, blueLight;
    /// <summary>Full red-blue cycles per second.</summary>
    public float rate = 1.6f;
    public bool flashing = true;

    public override void Update()
    {
        float phase = flashing ? (Time.time * rate) % 1f : -1f;
        // double flash per half: on-off-on-off
        bool redOn = phase >= 0 && phase < 0.5f && (phase % 0.25f) < 0.16f;
        bool blueOn = phase >= 0.5f && (phase % 0.25f) < 0.16f;
        foreach (var r in red) r.material = redOn ? Palette.sirenRed : Palette.sirenOff;
        foreach (var b in blue) b.material = blueOn ? Palette.sirenBlue : Palette.sirenOff;
        if (redLight != null) redLight.enabled = redOn;
        if (blueLight != null) blueLight.enabled = blueOn;
    }
}
