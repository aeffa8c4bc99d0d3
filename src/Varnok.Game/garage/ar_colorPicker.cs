using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

/// <summary>
/// A paint picker for one part of the displayed car: a colour wheel (hue round the rim, saturation out
/// from the centre) with a pointer kept inside the rim, and a slider for brightness (glass: opacity).
/// The car shows every change at once; the colour is stored for the car when the picker closes.
/// </summary>
public class ar_colorPicker : Behaviour, IPointerDownHandler, IDragHandler
{
    public Enums.Colors colorParts;
    public Canvas? parentCanvas;
    public GameObject? pointer;
    public Slider? m_SliderValue;
    public Image? sliderBackground;
    public float radius = 163f;
    public Texture2D? texture;
    public RectTransform? rect;
    public float canvasScale = 1f;
    public Color newColor = Color.white;
    public Vector2 localImagePos;
    public float ratioX, ratioY;
    public Vector2 center = new(50, 50);
    float baseRadius;

    /// <summary>
    /// The wheel picture, made once: hue by angle, saturation by distance from the centre, full value. Red
    /// sits on the left, yellow and green over the top, cyan on the right, blue and magenta along the
    /// bottom: the layout the cars' factory pointer positions were taken on (a red caliper's pointer rests
    /// at the far left).
    /// </summary>
    public static Sprite WheelSprite(int size = 326)
    {
        var tex = new Texture2D(size, size) { name = "Colour wheel" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float hue = hueAt(MathF.Atan2(dy, dx));
                var c = Color.HSVToRGB(hue, Math.Min(1f, d), 1f);
                // a soft rim, fully transparent outside
                c.a = Math.Clamp((1f - d) * r, 0f, 1f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    static float hueAt(float angle) => ((0.5f - angle / MathF.Tau) % 1f + 1f) % 1f;
    static float angleOf(float hue) => (0.5f - hue) * MathF.Tau;

    public override void Awake()
    {
        rect = GetComponent<RectTransform>();
        texture = GetComponent<Image>()?.sprite?.texture;
        if (m_SliderValue != null) { m_SliderValue.minValue = 0.0001f; m_SliderValue.maxValue = 1f; m_SliderValue.SetValueWithoutNotify(1f); }
        parentCanvas ??= GetComponentInParent<Canvas>(true);
        if (colorParts == Enums.Colors.Glass) radius = 174f;
        baseRadius = radius;
        takeScale();
    }

    /// <summary>
    /// Screen pixels per wheel unit: the canvas's scale, times any scale a page gives the wheel to fit it.
    /// Taken again on every opening, as the window may have been resized meanwhile.
    /// </summary>
    void takeScale()
    {
        float s = transform.lossyScale.X;
        canvasScale = s > 0 ? s : parentCanvas?.scaleFactor ?? 1f;
        radius = baseRadius * canvasScale;
    }

    static CarDataHolder? record => MainMenuManager.Instance.currentCustomizableCarDataHolder;

    public override void OnEnable()
    {
        takeScale();
        var r = record;
        newColor = r?.getCarSpecificColor(colorParts) ?? Color.white;
        showSwatch();
        m_SliderValue?.onValueChanged.AddListener(onSlider);
        if (r != null)
        {
            if (pointer != null) pointer.transform.localPosition = new Vector3(r.getColorPickerPointerPosition(colorParts), 0);
            m_SliderValue?.SetValueWithoutNotify(Math.Clamp(r.getColorPickerSliderPointerPosition(colorParts), 0.0001f, 1f));
        }
        if (pointer != null) sample(new Vector2(pointer.transform.position.X, pointer.transform.position.Y));
    }

    public override void OnDisable()
    {
        m_SliderValue?.onValueChanged.RemoveListener(onSlider);
        var r = record;
        if (r == null) return;
        r.setCarSpecificColor(colorParts, newColor);
        if (pointer != null) r.setColorPickerPointerPosition(colorParts, new Vector2(pointer.transform.localPosition.X, pointer.transform.localPosition.Y));
        if (m_SliderValue != null) r.setColorPickerSliderPointerPosition(colorParts, m_SliderValue.value);
    }

    void onSlider(float _) => apply();

    public void OnPointerDown(PointerEventData e) => drag(e.position);
    public void OnDrag(PointerEventData e) => drag(e.position);

    /// <summary>Moves the pointer to a screen point, pulled back onto the rim when outside, and paints with what is under it.</summary>
    public void drag(Vector2 screen)
    {
        if (pointer == null) return;
        var c = new Vector2(transform.position.X, transform.position.Y);
        var p = screen;
        var off = p - c;
        float dist = off.Length();
        if (dist > radius) p = c + off * radius / dist;
        var z = pointer.transform.position.Z;
        pointer.transform.position = new Vector3(p, z);
        sample(p);
    }

    /// <summary>
    /// Puts the pointer where <paramref name="c"/>'s hue and saturation sit on the wheel and the slider at
    /// its brightness (glass: its opacity), then paints as a drag there would.
    /// </summary>
    public void pick(Color c)
    {
        if (pointer == null || rect == null) return;
        Color.RGBToHSV(c, out var h, out var sat, out var v);
        float r = rect.rect.width / 2f;
        float a = angleOf(h);
        pointer.transform.localPosition = new Vector3(MathF.Cos(a) * sat * r, MathF.Sin(a) * sat * r, pointer.transform.localPosition.Z);
        m_SliderValue?.SetValueWithoutNotify(Math.Clamp(colorParts == Enums.Colors.Glass ? c.a : v, 0.0001f, 1f));
        var at = pointer.transform.position;
        sample(new Vector2(at.X, at.Y));
    }

    void sample(Vector2 p)
    {
        if (rect == null || texture == null) return;
        var size = rect.rect.size;
        if (size.X <= 0 || size.Y <= 0) return;
        ratioX = texture.width / size.X / canvasScale;
        ratioY = texture.height / size.Y / canvasScale;
        var corner = new Vector2(rect.position.X, rect.position.Y) - size / 2f * canvasScale;
        center = corner;
        localImagePos = p - corner;
        int x = Math.Clamp((int)(ratioX * localImagePos.X), 0, texture.width - 1);
        int y = Math.Clamp((int)(ratioY * localImagePos.Y), 0, texture.height - 1);
        var px = texture.GetPixel(x, y);
        newColor = new Color(px.r, px.g, px.b, newColor.a);
        apply();
    }

    void apply()
    {
        var m = MainMenuManager.Instance;
        var ctl = m.Qarv_CarController;
        if (ctl != null) { ctl.engineRunning = false; ctl.canControl = false; }
        float s = m_SliderValue?.value ?? 1f;
        if (colorParts == Enums.Colors.Glass) newColor = new Color(newColor.r, newColor.g, newColor.b, s);
        else
        {
            Color.RGBToHSV(newColor, out var h, out var sat, out _);
            newColor = Color.HSVToRGB(h, sat, s);
            newColor.a = 1f;
        }
        var car = m.CurrentCustomizableVehicle;
        if (car != null)
        {
            switch (colorParts)
            {
                case Enums.Colors.Body: if (car.bodyColorMaterial != null) car.bodyColorMaterial.color = newColor; break;
                case Enums.Colors.Glass: if (car.windowGlassMaterial != null) car.windowGlassMaterial.color = newColor; break;
                case Enums.Colors.Disk:
                    foreach (var d in car.currentDisks) if (d?.GetComponent<Varnok.Platform.Rendering.MeshRenderer>()?.material is { } dm) dm.color = newColor;
                    break;
                case Enums.Colors.Caliper:
                    foreach (var c in car.wheelCaliper) if (c?.material != null) c.material.color = newColor;
                    break;
            }
        }
        showSwatch();
        Color32 b = newColor;
        Debug.LogVerbose("<color=purple>" + b + " : " + (pointer != null ? pointer.transform.localPosition.ToString() : "") + " : " + s + "</color>");
    }

    void showSwatch()
    {
        if (sliderBackground != null) sliderBackground.color = new Color(newColor.r, newColor.g, newColor.b, 1f);
    }
}
