/// <summary>A disk or tyre offered by the wheel shop. Ownership lives in the preference store.</summary>
public class Wheel
{
    public string Name = "";
    public int currencyType;
    public int Price;
    public string iconPath = "";
    public int Spring;
    public int Damper;
    /// <summary>Resource path of the model; what a car stores as its fitted disk or tyre.</summary>
    public string wheelObjectPath = "";

    public Wheel() { }

    public Wheel(string name, int price, string iconPath, int spring, int damper, string wheelObjectPath)
    {
        Name = name;
        Price = price;
        this.iconPath = iconPath;
        Spring = spring;
        Damper = damper;
        this.wheelObjectPath = wheelObjectPath;
    }

    /// <summary>Stored under the name followed by "buyed", with no separator ("0buyed", "Racebuyed").</summary>
    public bool IsBuyed
    {
        get => PlayerPrefs.GetInt(Name + "buyed", 0) != 0;
        set => PlayerPrefs.SetInt(Name + "buyed", value ? 1 : 0);
    }
}
