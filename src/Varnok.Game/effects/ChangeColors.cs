/*
 * Moves the showcase materials a fraction of the way toward their targets each frame, so the
 * switches only change targets and Update does the visible work. The materials hold part of the
 * state: cycling reads the glow colour back from illumMat to choose the next target, and nextPaint
 * reads the body colour back from carpaint. Both act only once a blend has arrived, or nearly so.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// The paint showcase: blends the glow and paint materials toward their targets and offers three
/// switches (glow level, glow colour cycling, next paint pair). The orbit camera turns only while the
/// right mouse button is held.
/// </summary>
public class ChangeColors : Behaviour
{
    public Material? illumMat, illumMat2;
    public float min = 1.2f, max = 2f;
    public Color defColor = new(1f, 0.55f, 0.15f), color1 = new(1f, 0.55f, 0.15f), color2 = new(1f, 0.15f, 0.2f), color3 = new(0.7f, 0.2f, 1f),
        color4 = new(0.15f, 0.45f, 1f), color5 = new(0.15f, 1f, 0.7f), color6 = new(0.9f, 1f, 0.2f);
    public Material? carpaint, paint1, paint2, paint3;
    public Color front1 = new(0.75f, 0.05f, 0.05f), back1 = new(0.25f, 0f, 0.1f), front2 = new(0.05f, 0.2f, 0.7f), back2 = new(0f, 0.05f, 0.25f),
        front3 = new(0.9f, 0.75f, 0.1f), back3 = new(0.5f, 0.2f, 0f), front4 = new(0.1f, 0.1f, 0.11f), back4 = new(0.02f, 0.02f, 0.05f),
        front5 = new(0.85f, 0.86f, 0.88f), back5 = new(0.4f, 0.42f, 0.5f), front6 = new(0.1f, 0.55f, 0.25f), back6 = new(0f, 0.2f, 0.15f);
    public Behaviour? orbitCam;

    public float curIllum;
    public bool cycling;
    public Color color, color2nd;
    public int paintIndex;

    /// <summary>
    /// Built afresh on each read, so an edited colour field counts from the next frame. The order
    /// is the order of the cycle.
    /// </summary>
    Color[] glow => new[] { color1, color2, color3, color4, color5, color6 };
    (Color front, Color back)[] pairs => new[] { (front1, back1), (front2, back2), (front3, back3), (front4, back4), (front5, back5), (front6, back6) };

    public override void Start()
    {
        // This start level lies between the default min and max, so the first toggleIllumination
        // goes down to 1.2, and later presses alternate between 2 and 1.2.
        curIllum = 1.8f;
        paintIndex = 0;
        color = color2nd = defColor;
    }

    static Color lerp(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (cycling && illumMat != null)
        {
            var now = illumMat.GetColor("_IllumColor");
            var ring = glow;
            // Looks for the ring colour the glow has reached. At color1 (k = 0) the targets become
            // color2 and color4; at color6 (k = 5) they wrap to color1 and color3. In mid-blend
            // nothing matches and the targets stay. The defColor test lets the cycle start from
            // the default glow even when color1 differs from it.
            for (int k = 0; k < 6; k++)
                if (now == ring[k] || (k == 0 && now == defColor))
                {
                    color = ring[(k + 1) % 6];
                    color2nd = ring[(k + 3) % 6];
                    break;
                }
        }
        else if (!cycling) color = color2nd = defColor;
        // The rates are shares of the remaining gap: at 60 frames a second, 2 * dt closes about 3%
        // of it per frame. The second glow changes brightness at half that rate.
        blendGlow(illumMat, 2f * dt, color, 6f * dt);
        blendGlow(illumMat2, 1f * dt, color2nd, 6f * dt);
        // paintIndex has to stay within 0 to 5, or this read throws; nextPaint keeps it there with
        // a modulo.
        var (front, back) = pairs[paintIndex];
        if (carpaint != null)
        {
            carpaint.SetColor("_Color", lerp(carpaint.GetColor("_Color"), front, 8f * dt));
            carpaint.SetColor("_BackColor", lerp(carpaint.GetColor("_BackColor"), back, 4f * dt));
        }
        foreach (var p in new[] { paint1, paint2, paint3 })
            p?.SetColor("_Color", lerp(p.GetColor("_Color"), front * 0.3f, 2f * dt));
        if (orbitCam != null) orbitCam.enabled = Input.GetMouseButton(1);
    }

    void blendGlow(Material? m, float amountT, Color target, float colorT)
    {
        if (m == null) return;
        float a = Mathf.Lerp(m.GetFloat("_IllumAmount"), curIllum, Math.Clamp(amountT, 0f, 1f));
        var c = lerp(m.GetColor("_IllumColor"), target, colorT);
        // a blend that has arrived snaps, so the cycling sees the ring colour exactly
        if (Vector4.Distance(new Vector4(c.r, c.g, c.b, c.a), new Vector4(target.r, target.g, target.b, target.a)) < 0.004f) c = target;
        m.SetFloat("_IllumAmount", a);
        m.SetColor("_IllumColor", c);
        m.SetColor("_EmissionColor", c * (a * 0.5f)); // what the lit shader draws as glow
    }

    /// <summary>
    /// The exact float comparison works because curIllum is assigned from min itself. Any other
    /// value, including the starting 1.8, goes to min first.
    /// </summary>
    public void toggleIllumination() => curIllum = curIllum == min ? max : min;
    public void toggleCycling() => cycling = !cycling;

    public void nextPaint()
    {
        // The body material is the reference for what is shown, so without it the pair cannot
        // advance.
        if (carpaint == null) return;
        var shown = carpaint.GetColor("_Color");
        var p = pairs;
        for (int k = 0; k < p.Length; k++)
            if (Vector4.Distance(new Vector4(shown.r, shown.g, shown.b, 0), new Vector4(p[k].front.r, p[k].front.g, p[k].front.b, 0)) < 0.004f)
            {
                // Steps on from the pair on screen, not from paintIndex: the sixth (k = 5) wraps
                // to 0. Alpha is left out of the match by setting it to 0 on both sides.
                paintIndex = (k + 1) % p.Length;
                return;
            }
        // during a blend the paint shows none of the pairs: the press does nothing
    }
}
