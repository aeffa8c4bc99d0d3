namespace Varnok;

/// <summary>The contracts' view of the session: contracts run only in free ride with a car the player owns.</summary>
public class GameData
{
    public bool isContractsModeActive()
    {
        var gm = GameManager.Instance;
        return gm.gameType == Enums.GameType.Local && gm.isCarBought(PlayerModel.instance.SelectedCar);
    }
}

/// <summary>The contracts' view of the profile's money.</summary>
public class PlayerData
{
    /// <summary>False, with nothing spent, when the money does not cover <paramref name="count"/>.</summary>
    public bool spendMoney(int count) => PlayerModel.instance.spendMoney(count);

    public void earnMoney(int count) => PlayerModel.instance.earnCurrency(count, Enums.Currency.Money);
}

/// <summary>Where the contract arrow points, shared by the contracts state and the arrow itself.</summary>
public class WayPointerDataScript
{
    /// <summary>World position of the current destination.</summary>
    public Vector3 target;
    /// <summary>The live contract arrow; it registers itself when created.</summary>
    public WaypointerScript? waypointer;

    public void showWayPointer(Vector3 target)
    {
        this.target = target;
        if (waypointer != null) waypointer.show();
    }

    public void hideWayPointer()
    {
        if (waypointer != null) waypointer.hide();
    }
}
