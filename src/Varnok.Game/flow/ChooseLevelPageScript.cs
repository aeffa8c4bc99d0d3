using Varnok.Platform.UI;

/// <summary>The level page: the six missions of the displayed car with their locks and stars.</summary>
public class ChooseLevelPageScript : Behaviour
{
    public LevelSelectorItemScript?[] levelItems = new LevelSelectorItemScript?[6];
    public Text? currentCarName;

    public override void OnEnable()
    {
        var player = PlayerModel.instance;
        var shown = MainMenuManager.garage?.currentCustomizableVehicleName;
        if (!string.IsNullOrWhiteSpace(shown)) player.SelectedCar = shown;
        var car = player.SelectedCar;
        var levels = LevelsManagerScript.instance;
        levels.setCar(car);
        if (currentCarName != null) currentCarName.text = car;
        for (int i = 0; i < levelItems.Length && i < levels.carLevels.levels.Count; i++)
        {
            var item = levelItems[i];
            if (item == null) continue;
            item.clicked = false;
            item.init(levels.getByIndex(i), levels.isLevelLocked(car, i), levels.carLevels.getLevelStars(i));
        }
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("LevelsBack")) onBack();
        for (int i = 0; i < levelItems.Length; i++)
            if (levelItems[i] != null && InputManager.getSingleTouchBool("Level_" + i)) levelItems[i]!.onClick();
    }

    public void onBack()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        MainMenuManager.garage?.chooseModeCanvas?.SetActive(true);
        gameObject.SetActive(false);
    }
}
