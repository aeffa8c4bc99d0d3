/// <summary>A tuning marker on the displayed car: always faces the camera; its tap opens its tuning submenu.</summary>
public class CustomizeItemScript : Behaviour
{
    public Enums.Menus menu;
    public GameObject? camera;

    public override void Start() => camera = GameObject.FindWithTag("MainCamera");

    public override void Update()
    {
        if (camera != null)
        {
            var dir = transform.position - camera.transform.position;
            // dir runs from the camera to the marker, so the marker's forward axis points away
            // from the viewer. The length check avoids normalizing a zero vector, which would give
            // NaN.
            if (dir.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
        // The object's name doubles as its touch button name, so renaming the object disconnects
        // its tap.
        if (!InputManager.getSingleTouchBool(gameObject.name)) return;
        var m = MainMenuManager.garage;
        if (m == null) return;
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        GameManager.Instance.blockRaycast = true;
        m.joystickCanvas?.SetActive(false);
        m.customizeCarCanvas?.SetActive(true);
        if (m.realTimeVehicleModification is RealTimeVehicleModification rtvm)
        {
            rtvm.gameObject.SetActive(true);
            int i = (int)menu;
            // The enum's number is the index into menus, so both must keep the same order; a
            // missing entry leaves the current submenu alone.
            if (i < rtvm.menus.Length && rtvm.menus[i] != null) rtvm.setActiveSubmenu(rtvm.menus[i]!);
        }
        var cam = CameraController.Instance;
        if (cam != null && m.CurrentCustomizableVehicle != null) cam.target = m.CurrentCustomizableVehicle.transform;
    }
}
