using Varnok.Platform.UI;

/// <summary>The five lines of the pursuit records popup; the screen that shows them owns the texts.</summary>
public class Records
{
    public Text? level;
    public Text? passedTime;
    public Text? policeCarsCount;
    public Text? passedDistance;
    public Text? earnedMoney;
}
