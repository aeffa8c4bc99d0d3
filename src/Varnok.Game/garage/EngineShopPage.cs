/*
 * Sells engine upgrades for the garage's current car and redraws the rows from the car's levels.
 * The arrays run parallel to EngineUpgrades.parts, so one index picks a part's pips, effect, price
 * and button. Update polls the touch buttons and calls buy, which leaves payment to EngineUpgrades
 * and ends in refresh; opening the page refreshes too.
 */
using Varnok.Platform.UI;
using UIText = Varnok.Platform.UI.Text;

/// <summary>The tuning menu's ENGINE page: a row per part with its steps, what they do, and the next step's price.</summary>
public class EngineShopPage : Behaviour
{
    /// <summary>
    /// First index is the part, second the step; rows start out null and refresh skips those.
    /// </summary>
    public Image?[][] pips = new Image?[EngineUpgrades.parts.Length][];
    public UIText?[] effects = new UIText?[EngineUpgrades.parts.Length];
    public UIText?[] prices = new UIText?[EngineUpgrades.parts.Length];
    public GameObject?[] buyButtons = new GameObject?[EngineUpgrades.parts.Length];

    public static string buttonName(Enums.Sliders part) => "Upgrade_" + part;

    static CarDataHolder? car => MainMenuManager.garage?.currentCustomizableCarDataHolder;

    public override void OnEnable() => refresh();

    public override void Update()
    {
        for (int i = 0; i < EngineUpgrades.parts.Length; i++)
            if (InputManager.getSingleTouchBool(buttonName(EngineUpgrades.parts[i]))) buy(i);
    }

    void buy(int i)
    {
        var c = car;
        var menu = MainMenuManager.garage;
        if (c == null || menu == null) return;
        var s = SoundEffects.instance;
        if (!EngineUpgrades.buy(c, EngineUpgrades.parts[i]))
        {
            if (s != null) SoundEffects.playSound(s.buttonClickFail);
            // A purchase also fails at the top level; the money cue shows only when a step was
            // left to buy.
            if (EngineUpgrades.level(c, EngineUpgrades.parts[i]) < EngineUpgrades.steps) NotEnoughMoneyCue.show(prices[i]);
            return;
        }
        if (s != null) SoundEffects.playSound(s.buttonClick2);
        // Passes the new level to the displayed car at once, if it has a controller.
        if (menu.Qarv_CarController != null) EngineUpgrades.apply(menu.Qarv_CarController, c);
        menu.showMoney();
        refresh();
    }

    public void refresh()
    {
        var c = car;
        if (c == null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < EngineUpgrades.parts.Length; i++)
        {
            var part = EngineUpgrades.parts[i];
            int lv = EngineUpgrades.level(c, part);
            var row = pips[i];
            if (row != null)
                for (int k = 0; k < row.Length; k++)
                    if (row[k] != null) row[k]!.color = k < lv ? GarageUI.accent : new Color(1, 1, 1, 0.15f);
            if (effects[i] != null) effects[i]!.text = EngineUpgrades.effect(c, part);
            bool max = lv >= EngineUpgrades.steps;
            if (prices[i] != null)
            {
                prices[i]!.text = max ? "MAX" : EngineUpgrades.price(c, part, lv).ToString(inv) + " $";
                prices[i]!.color = max ? UITheme.good : GarageUI.gold;
            }
            if (buyButtons[i]?.GetComponent<Button>() is { } b) b.interactable = !max;
        }
    }
}
