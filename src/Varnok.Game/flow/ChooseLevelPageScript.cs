/*
 * Fills the level cards each time the page opens, for the car on display in the garage, and passes
 * key presses to them while it is open. OnEnable settles the selected car first, because the level
 * list, locks and stars are all looked up by it.
 */
using Varnok.Platform.UI;

/// <summary>The level page: the six missions of the displayed car with their locks and stars.</summary>
public class ChooseLevelPageScript : Behaviour
{
    public LevelSelectorItemScript?[] levelItems = new LevelSelectorItemScript?[6];
    public Text? currentCarName;
    /// <summary>The car's stars over all its levels ("7 / 18"); optional.</summary>
    public Text? starsTotal;
    /// <summary>Card colours of an open and a locked level.</summary>
    public Color openCard = new(0.16f, 0.19f, 0.26f, 0.96f), lockedCard = new(0.09f, 0.1f, 0.13f, 0.9f);

    public override void OnEnable()
    {
        var player = PlayerModel.instance;
        var shown = MainMenuManager.garage?.currentCustomizableVehicleName;
        // The displayed car becomes the player's selected car; a blank or missing name keeps the
        // earlier selection.
        if (!string.IsNullOrWhiteSpace(shown)) player.SelectedCar = shown;
        var car = player.SelectedCar;
        var levels = LevelsManagerScript.instance;
        levels.setCar(car);
        if (currentCarName != null) currentCarName.text = car;
        int stars = 0, count = 0;
        // Stops at the shorter of the two lists, so spare cards are left as they were.
        for (int i = 0; i < levelItems.Length && i < levels.carLevels.levels.Count; i++)
        {
            var item = levelItems[i];
            if (item == null) continue;
            // Cleared on every opening, so a press from an earlier visit does not carry over.
            item.clicked = false;
            bool locked = levels.isLevelLocked(car, i);
            int got = levels.carLevels.getLevelStars(i);
            item.init(levels.getByIndex(i), locked, got);
            if (item.GetComponent<Image>() is { } card) card.color = locked ? lockedCard : openCard;
            // Only 0 to 3 stars count per level, which keeps the sum within count * 3. Six filled
            // cards give a total of 18; an empty slot adds to neither number.
            stars += Math.Clamp(got, 0, 3);
            count++;
        }
        if (starsTotal != null) starsTotal.text = stars + " / " + count * 3;
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("LevelsBack")) onBack();
        // Input names follow the slot index from "Level_0"; empty slots are passed over.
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
