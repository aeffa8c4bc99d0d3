/*
 * Polls named button presses each frame and acts on the garage's MainMenuManager, which holds the
 * current car, its record and the pages; without one, Update does nothing. Two paths change the
 * car: the arrows move carIndex and have initCar spawn a new model, while the circle trigger picks
 * a car already standing in the scene and assigns it to CurrentCustomizableVehicle. Both reach
 * that property's setter, whose listeners refresh the name, price, lock and buttons. buyVehicle
 * leaves the current car in place, so it updates those controls itself.
 */
using Varnok.Platform.Rendering;

/// <summary>The garage's buttons: browsing, tuning, online, purchase, the mode page and the test drive; and choosing a car by walking into its circle.</summary>
public class GaragePlayerScript : Behaviour
{
    public bool isInCirlce;

    static MainMenuManager? menu => MainMenuManager.garage;

    public override void Update()
    {
        var m = menu;
        if (m == null) return;
        var gm = GameManager.Instance;
        if (InputManager.getSingleTouchBool("Left_Arrow")) browse(m, -1);
        if (InputManager.getSingleTouchBool("Right_Arrow")) browse(m, +1);
        if (InputManager.getSingleTouchBool("Customize_Button"))
        {
            leaveWalkMode(m);
            m.customizeCarCanvas?.SetActive(true);
            var cam = CameraController.Instance;
            if (cam != null)
            {
                // Lower levels skip this step, so the effects keep whatever state they had;
                // nothing here turns them off.
                if (gm.gameQuality is Enums.Quality.High or Enums.Quality.Ultra)
                {
                    if (cam.postProcessVolume != null) cam.postProcessVolume.enabled = true;
                    if (cam.postProcessLayer != null) cam.postProcessLayer.enabled = true;
                }
                if (m.CurrentCustomizableVehicle != null) cam.target = m.CurrentCustomizableVehicle.transform;
            }
        }
        if (InputManager.getSingleTouchBool("Online_Button"))
        {
            click();
            gm.gameType = Enums.GameType.Online;
            gm.blockRaycast = true;
            m.chooseOnline?.SetActive(true);
        }
        if (InputManager.getSingleTouchBool("Buy_Button")) buyVehicle();
        if (InputManager.getSingleTouchBool("Start_Button"))
        {
            leaveWalkMode(m);
            m.chooseModeCanvas?.SetActive(true);
        }
        if (InputManager.getSingleTouchBool("Test_Drive"))
        {
            leaveWalkMode(m);
            m.chooseSceneCanvas?.SetActive(true);
        }
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

    static void browse(MainMenuManager m, int step)
    {
        if (m.carsName.Length == 0) return;
        if (m.currentCar != null) DestroyImmediate(m.currentCar);
        click();
        int n = m.carsName.Length;
        // The remainder of a negative number is negative in C#, so n is added before the second
        // remainder: with five cars, stepping back from 0 gives -1, then 4, and stepping forward
        // from 4 gives 0.
        m.carIndex = ((m.carIndex + step) % n + n) % n;
        m.initCar();
    }

    static void leaveWalkMode(MainMenuManager m)
    {
        click();
        GameManager.Instance.blockRaycast = true;
        m.playerName?.SetActive(false);
        m.joystickCanvas?.SetActive(false);
    }

    public void setCar() => menu?.initCar();

    /// <summary>Buys the current car when the money covers its price; otherwise nothing happens.</summary>
    public void buyVehicle()
    {
        var m = menu;
        var rec = m?.currentCustomizableCarDataHolder;
        if (m == null || rec == null) return;
        var player = PlayerModel.instance;
        if (player.money < rec.price) { NotEnoughMoneyCue.show(m.carPrice, m.Lock?.GetComponent<Varnok.Platform.UI.Image>()); return; }
        var car = m.currentCustomizableVehicleName;
        // the price and the car in one save: a crash between them must neither give the car nor take the money
        PlayerPrefs.Batch(() =>
        {
            player.money -= rec.price;
            GameManager.Instance.setCarBought(car);
        });
        m.showMoney();
        m.showCarPrice(true);
        m.Lock?.SetActive(false);
        m.buyButton?.SetActive(false);
        m.suggestTestDrive?.SetActive(false);
        m.bottomButtons?.SetActive(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer != GameLayers.Circle) return;
        isInCirlce = true;
        if (other is not SphereCollider sphere) return;
        var centre = other.transform.position + sphere.center;
        // The first overlapping collider with "_Body" in its name decides the car:
        // "Foo_Body(Clone)" becomes "Foo", which must match the name of the car's own object.
        foreach (var c in Physics.OverlapSphere(centre, sphere.radius))
        {
            var n = c.gameObject.name;
            if (!n.Contains("_Body")) continue;
            selectByWalking(n.Replace("_Body", "").Replace("(Clone)", ""));
            break;
        }
    }

    static void selectByWalking(string carName)
    {
        // Stored before the checks below, so the choice is kept even when no manager or builder is
        // found.
        PlayerModel.instance.SelectedCar = carName;
        var m = menu;
        var builder = GameObject.Find(carName)?.GetComponent<VehicleCustomizer>();
        if (m == null || builder == null) return;
        // Compared before the setter below overwrites the old value, so walking back into the same
        // car's circle leaves the camera alone.
        bool changed = builder != m.CurrentCustomizableVehicle;
        // the browse position follows, so the name, price and buttons shown are this car's
        int i = Array.IndexOf(m.carsName, carName);
        // Must come before the assignment below, whose listener reads carIndex for the shown name
        // and saves it as the menu position. A car missing from carsName leaves the index
        // unchanged.
        if (i >= 0) m.carIndex = i;
        m.CurrentCustomizableVehicle = builder;
        var cam = CameraController.Instance;
        if (changed && cam != null) { cam.target = builder.transform; cam.setCameraToDefaultPosition(); }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer == GameLayers.Circle) isInCirlce = false;
    }
}
