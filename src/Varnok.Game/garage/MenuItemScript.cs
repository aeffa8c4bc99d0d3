using Varnok.Platform.UI;

/// <summary>A garage menu page: opening it moves the camera to the page's view and names the selected car.</summary>
public class MenuItemScript : Behaviour
{
    public string menuName = "";
    public Image? menuIconSprite;
    public Enums.Cameras camera;

    public override void OnEnable()
    {
        var m = MainMenuManager.garage;
        if (m == null) return;
        var cam = CameraController.Instance;
        if (cam != null)
        {
            if (camera == Enums.Cameras.Wheel) cam.setCameraToWheelPosition();
            else cam.setCameraToDefaultPosition();
        }
        if (m.carNameMenu != null) m.carNameMenu.text = PlayerModel.instance.SelectedCar;
    }
}
