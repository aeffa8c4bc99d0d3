/// <summary>A coin of free driving: pays its price to the player's car and disappears.</summary>
public class CoinScript : Behaviour
{
    public int price = 230;
    bool taken;

    public override void Awake()
    {
        var type = GameManager.Instance.gameType;
        if (type == Enums.GameType.Levels || type == Enums.GameType.Pursuit) gameObject.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        // two colliders of one car in the same step pay once
        if (taken || other == null || other.transform.root.gameObject.tag != "Player") return;
        taken = true;
        var profile = PlayerModel.instance;
        profile.money += price;
        Debug.Log($"coin taken: {price.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        var hud = GameMenuManager.instance;
        if (hud != null && hud.moneyText != null) hud.moneyText.text = profile.money.ToString(System.Globalization.CultureInfo.InvariantCulture) + " $";
        Destroy(gameObject);
    }
}
